/*
 * Checks the text code that holds a probe pose, seven numbers joined by "#" and stored as Base64
 * of UTF-8, and its use at start-up. The tests of the text call ViewCode.Create and ViewCode.Read
 * directly, with Encode turning readable fields into a code. The tests on a simulator rig set a
 * code first, then step the host and look at the probe, because the pose is applied by frame time.
 * One headless host is shared through a field; xUnit makes a new instance of the class per test,
 * so each test gets a fresh host and disposes of it.
 */
using Engine.Tests.Serialization;
using System.Globalization;
using CsCheck;
using System.Text;
using Engine;
using Trainer.Simulation;

namespace Trainer.Tests.Simulation;

public class ViewCodeTests : IDisposable
{
    private readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Create_PoseWithIdentityRotation_TextOfSevenFields()
    {
        var code = ViewCode.Create(new Vector3(12.5f, -3f, 40f), Quaternion.identity);

        // The order is position x, y, z, then rotation x, y, z, w, so the identity rotation gives
        // the closing 0#0#0#1.
        Assert.Equal("12.5#-3#40#0#0#0#1", Encoding.UTF8.GetString(Convert.FromBase64String(code)));
        var (position, rotation) = ViewCode.Read(code);
        Assert.Equal(new Vector3(12.5f, -3f, 40f), position);
        Assert.Equal(Quaternion.identity, rotation);
    }

    [Fact]
    public void Create_LongAndExtremeNumbers_WrittenInTheirShortestRoundTripForm()
    {
        var position = new Vector3(-123.456789f, 1e-8f, float.MaxValue);
        // float.Epsilon is the smallest positive float and float.MaxValue the largest, so a fixed
        // number of decimals would lose the one or bloat the other.
        var rotation = new Quaternion(-0.70710677f, 0.1f, -float.Epsilon, 0.70710677f);
        var expected = string.Join("#", new[] { position.x, position.y, position.z, rotation.x, rotation.y, rotation.z, rotation.w }
            .Select(v => v.ToString(CultureInfo.InvariantCulture)));

        Assert.Equal(expected, Encoding.UTF8.GetString(Convert.FromBase64String(ViewCode.Create(position, rotation))));
    }

    /// <summary>A culture that writes "," as the decimal separator, as many learners' devices do.</summary>
    static CultureInfo CommaCulture()
    {
        // InvariantCulture is read-only and throws when its number format is changed, so a
        // writable clone is needed.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = ",";
        // With "." as the group separator, a default float.Parse under this culture reads "12.5"
        // as 125, so a reader that forgets the culture gives a wrong pose instead of passing by
        // luck.
        culture.NumberFormat.NumberGroupSeparator = ".";
        return culture;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Create_InEitherCulture_WritesPointsAndRestoresTheSamePose(bool commaCulture)
    {
        // The current culture belongs to the running thread and would leak into later tests there,
        // hence the restore in the finally block.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = commaCulture ? CommaCulture() : CultureInfo.InvariantCulture;
        try
        {
            var rotation = Quaternion.Euler(10.25f, -33.5f, 7.125f);
            var code = ViewCode.Create(new Vector3(12.5f, -3.75f, 40.125f), rotation);

            Assert.DoesNotContain(",", Encoding.UTF8.GetString(Convert.FromBase64String(code)));
            var (position, read) = ViewCode.Read(code);
            Assert.Equal(new Vector3(12.5f, -3.75f, 40.125f), position);
            Assert.Equal(rotation, read);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Read_CodeWrittenWithDecimalCommas_RestoresThePose()
    {
        // Fields 1, 5 and 7 carry commas. The rotation is a quarter turn about y and already of
        // unit length, so normalising leaves it as it is.
        var code = Convert.ToBase64String(Encoding.UTF8.GetBytes("12,5#-3#40#0#0,7071068#0#0,7071068"));

        var (position, rotation) = ViewCode.Read(code);

        Assert.Equal(new Vector3(12.5f, -3f, 40f), position);
        Assert.Equal(new Quaternion(0, 0.7071068f, 0, 0.7071068f), rotation);
    }

    [Fact]
    public void Read_ExtraFields_Ignored()
    {
        // Field 8 is no number, so this also shows that fields after the seventh are not parsed.
        var code = Convert.ToBase64String(Encoding.UTF8.GetBytes("1#2#3#0#0#0#1#extra#9"));

        Assert.Equal(new Vector3(1f, 2f, 3f), ViewCode.Read(code).position);
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("MSMyIzM=")]                 // "1#2#3": too few fields
    [InlineData("MSMyIzMjYSMwIzAjMQ==")]     // "1#2#3#a#0#0#1": a field that is no number
    public void Read_BadCode_FormatError(string code)
    {
        // ThrowsAny also accepts exceptions derived from FormatException, whereas Throws wants
        // that exact type.
        Assert.ThrowsAny<FormatException>(() => ViewCode.Read(code));
    }

    static string Encode(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Fields count from 1, so the rotation's w is field 7. 3e38 still fits a float and is refused
    /// only for lying outside the scene, while 1e39 overflows and is refused as not finite. A
    /// rotation of length 1e-30 counts as zero although it is not exactly zero.
    /// </summary>
    [Theory]
    [InlineData("NaN#2#3#0#0#0#1", "field 1", "not a finite number")]
    [InlineData("1#Infinity#3#0#0#0#1", "field 2", "not a finite number")]
    [InlineData("1#2#-Infinity#0#0#0#1", "field 3", "not a finite number")]
    [InlineData("1#2#3#0#NaN#0#1", "field 5", "not a finite number")]
    [InlineData("1#2#3#0#0#0#∞", "field 7", "not a finite number")]
    [InlineData("1#2#3e38#0#0#0#1", "field 3", "outside the scene")]
    [InlineData("1#2#3#0#0#0#0", "rotation", "zero")]
    [InlineData("1#2#3#1e-30#0#0#0", "rotation", "zero")]
    [InlineData("1#2#3#0#0#0#1e39", "field 7", "not a finite number")]
    public void Read_ACodeThatWouldLoseTheProbeIsRefusedSayingWhy(string text, string place, string reason)
    {
        var e = Assert.Throws<FormatException>(() => ViewCode.Read(Encode(text)));

        Assert.Contains(place, e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Each part is divided by the length: 0, 3, 0, 4 has length 5 and gives 0.6 and 0.8. A length
    /// of 0.001 is small but still accepted.
    /// </summary>
    [Theory]
    [InlineData("1#2#3#0#0#0#2", 0f, 0f, 0f, 1f)]
    [InlineData("1#2#3#0#3#0#4", 0f, 0.6f, 0f, 0.8f)]
    [InlineData("1#2#3#0.001#0#0#0", 1f, 0f, 0f, 0f)]
    public void Read_ANonUnitRotationIsNormalised(string text, float x, float y, float z, float w)
    {
        var rotation = ViewCode.Read(Encode(text)).rotation;

        Assert.Equal(x, rotation.x, 5);
        Assert.Equal(y, rotation.y, 5);
        Assert.Equal(z, rotation.z, 5);
        Assert.Equal(w, rotation.w, 5);
    }

    [Fact]
    public void Read_AnyCode_IsAFinitePoseWithAUnitRotationOrAFormatError()
    {
        // The listed texts make sure that overflow, decimal commas, blanks and malformed numbers
        // turn up among the random ones.
        var field = Gen.OneOf<string>(Gen.Float.Select(f => f.ToString(CultureInfo.InvariantCulture)), Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)),
            Gen.OneOf<string>("NaN", "Infinity", "-Infinity", "1e39", "0", "-0", "0,5", "1.5.5", "", " ", "abc", "1e-45"));
        // Joining none to nine fields covers too few, exactly seven and extra ones; the plain
        // strings cover input that need not be Base64 at all. The given seed and single thread
        // keep runs repeatable.
        Gen.OneOf<string>(field.Array[0, 9].Select(fields => Encode(string.Join("#", fields))), Gen.String).SampleFixed(code =>
        {
            // A FormatException is one of the two allowed outcomes and is swallowed; another
            // exception type or a failed assertion still fails the test.
            try
            {
                var (position, rotation) = ViewCode.Read(code);
                Assert.True(float.IsFinite(position.x) && float.IsFinite(position.y) && float.IsFinite(position.z));
                var length = System.Math.Sqrt((double)rotation.x * rotation.x + (double)rotation.y * rotation.y + (double)rotation.z * rotation.z + (double)rotation.w * rotation.w);
                Assert.InRange(length, 0.9999, 1.0001);
            }
            catch (FormatException) { }
        }, seed: Engine.Tests.Serialization.Mutations.Seed, iter: 5000, threads: 1);
    }

    [Fact]
    public void ProbeViewCode_FirstFrame_ProbeAtThePoseAndImaged()
    {
        var rig = SimulatorRig.Build(TestPatient.CreateGame());
        var rotation = Quaternion.LookRotation(Vector3.back, Vector3.up);
        var viewCode = rig.probe.gameObject.AddComponent<ProbeViewCode>();
        // The code is set after AddComponent has returned, so the component has to pick it up by
        // the first frame and not while being added.
        viewCode.code = ViewCode.Create(TestPatient.SkinPoint, rotation);

        host.Step();

        Assert.Equal(TestPatient.SkinPoint, rig.probe.transform.position);
        Assert.Equal(TestPatient.SkinPoint, rig.simulator.probePosition);
    }

    [Fact]
    public void Build_WithStartViewCode_ProbeStartsThereOnce()
    {
        // The field is static and outlives the rig, so the finally block clears it even when an
        // assertion fails first; otherwise another rig could start at this pose.
        SimulatorRig.startViewCode = ViewCode.Create(new Vector3(1f, 2f, 3f), Quaternion.identity);
        try
        {
            var rig = SimulatorRig.Build(TestPatient.CreateGame());
            host.Step();
            Assert.Equal(new Vector3(1f, 2f, 3f), rig.probe.transform.position);
            Assert.Null(SimulatorRig.startViewCode);
        }
        finally
        {
            SimulatorRig.startViewCode = null;
        }
    }

    [Fact]
    public void ProbeViewCode_BadCode_LoggedProbeStays()
    {
        var rig = SimulatorRig.Build(TestPatient.CreateGame());
        // "%" is no Base64 character, so decoding fails; the failure must end up in the log and
        // not escape from Step.
        rig.probe.gameObject.AddComponent<ProbeViewCode>().code = "%%%";

        host.Step();

        Assert.Equal(Vector3.zero, rig.probe.transform.position);
        Assert.True(host.context.log.Contains("The view code \"%%%\" cannot be read", LogType.Error));
    }
}
