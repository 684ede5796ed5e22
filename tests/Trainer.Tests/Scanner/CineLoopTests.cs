/*
 * Checks the ring of recent frames behind the freeze function: Push stores an image with its
 * geometry, and Frame and GeometryOf read them back by age, 0 being the newest. Each pushed frame
 * carries its own number, so a read from the wrong slot shows.
 */
using Trainer.Simulation;

namespace Trainer.Tests.Scanner;

public class CineLoopTests
{
    private static readonly ScanGeometry Geometry = new(90, 10, 160);

    [Theory]
    [InlineData(3, 0)]
    [InlineData(3, 2)]
    [InlineData(250, 0)]
    [InlineData(250, 37)]
    [InlineData(250, 99)]
    public void Frame_ReturnsTheImagePushedThatManyFramesAgo_AfterTheRingWrapped(int pushed, int framesAgo)
    {
        var loop = new CineLoop(4);
        // The push number goes into the first two bytes, low byte first, and into the depth: with
        // 250 pushes, 37 frames ago is number 212 at 312 mm.
        for (var i = 0; i < pushed; i++) loop.Push([(byte)i, (byte)(i >> 8), 0, 0], Geometry with { rangeMaxMm = 100 + i });

        var frame = loop.Frame(framesAgo);
        var index = pushed - 1 - framesAgo;
        Assert.Equal(Math.Min(pushed, CineLoop.DefaultCapacity), loop.Count);
        Assert.Equal(index, frame[0] | frame[1] << 8);
        Assert.Equal(100 + index, loop.GeometryOf(framesAgo).rangeMaxMm);
    }

    [Fact]
    public void Frame_OlderThanTheLoopHolds_IsRefused()
    {
        var loop = new CineLoop(4, capacity: 5);
        for (var i = 0; i < 3; i++) loop.Push(new byte[4], Geometry);

        // Three frames have ages 0 to 2; age 3 is refused although the capacity is 5.
        Assert.Throws<ArgumentOutOfRangeException>(() => loop.Frame(3));
        for (var i = 0; i < 9; i++) loop.Push(new byte[4], Geometry);
        Assert.Equal(5, loop.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => loop.Frame(5));
    }

    [Fact]
    public void Push_CopiesTheImage_SoLaterChangesToTheSourceDoNotReachTheLoop()
    {
        var loop = new CineLoop(2);
        var image = new byte[] { 7, 8 };
        loop.Push(image, Geometry);
        image[0] = 99;

        Assert.Equal([7, 8], loop.Frame(0));
    }
}
