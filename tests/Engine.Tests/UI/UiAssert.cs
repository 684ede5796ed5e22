/*
 * Compares rectangles by position and size, rounding to a number of decimals so that small float
 * errors do not fail tests.
 */
namespace Engine.Tests.UI;

internal static class UiAssert
{
    public static void RectEqual(Rect expected, Rect actual, int precision = 3)
    {
        Assert.Equal(expected.x, actual.x, precision);
        Assert.Equal(expected.y, actual.y, precision);
        Assert.Equal(expected.width, actual.width, precision);
        Assert.Equal(expected.height, actual.height, precision);
    }
}
