/*
 * Checks the pairing rules and the message parser without a server or a scene. PhonePairing is
 * driven with plain connection numbers, and the order of the calls matters: a pairing shuts out
 * others until it is released, and failed tries add up for each connection. The parser tests hand
 * JSON to PhoneMessage.TryParse and check the kind it finds or the reason it gives.
 */
using Trainer.Platform.Phone;

namespace Trainer.Tests.Tracking;

public sealed class PhonePairingTests
{
    static string Wrong(string code) => code == "000000" ? "000001" : "000000";

    [Fact]
    public async Task TryPair_RightCode_PairsThatConnectionOnly_UntilItIsReleased()
    {
        var pairing = new PhonePairing();
        // The added spaces show that blanks around a typed code are ignored.
        Assert.Equal(PairingResult.Paired, await pairing.TryPairAsync(1, " " + pairing.code + " ", default));
        Assert.True(pairing.IsPaired(1));
        Assert.Equal(PairingResult.Busy, await pairing.TryPairAsync(2, pairing.code, default));
        Assert.False(pairing.IsPaired(2));
        pairing.Release(1);
        Assert.False(pairing.isPaired);
        Assert.Equal(PairingResult.Paired, await pairing.TryPairAsync(2, pairing.code, default));
    }

    [Fact]
    public async Task TryPair_AConnectionGetsThreeTries_ThenEvenTheRightCodeIsRefused()
    {
        var pairing = new PhonePairing();
        Assert.Equal(PairingResult.WrongCode, await pairing.TryPairAsync(1, Wrong(pairing.code), default));
        // A missing code uses up a try as well, which makes the next wrong one the third.
        Assert.Equal(PairingResult.WrongCode, await pairing.TryPairAsync(1, null, default));
        Assert.Equal(PairingResult.TooManyAttempts, await pairing.TryPairAsync(1, Wrong(pairing.code), default));
        Assert.Equal(PairingResult.TooManyAttempts, await pairing.TryPairAsync(1, pairing.code, default));
        // Tries are counted per connection, so a second connection can still pair with the same
        // code.
        Assert.Equal(PairingResult.Paired, await pairing.TryPairAsync(2, pairing.code, default));
    }

    /// <summary>
    /// The angles -180 and 90 lie on the edge of their ranges and must still pass.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"orientation\",\"alpha\":359.9,\"beta\":-180,\"gamma\":90}", PhoneMessageKind.Orientation)]
    [InlineData("{\"type\":\"drag\",\"dx\":-3.5,\"dy\":12}", PhoneMessageKind.Drag)]
    [InlineData("{\"type\":\"pair\",\"code\":\"123456\"}", PhoneMessageKind.Pair)]
    [InlineData("{\"type\":\"recentre\"}", PhoneMessageKind.Recentre)]
    public void TryParse_GoodMessages(string json, PhoneMessageKind kind)
    {
        // The parser's problem text serves as the assertion message, so a failure says why.
        Assert.True(PhoneMessage.TryParse(json, out var message, out var problem), problem);
        Assert.Equal(kind, message.kind);
    }

    /// <summary>
    /// A code sent as a JSON number is refused even when its digits would do.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"orientation\",\"alpha\":360.5,\"beta\":0,\"gamma\":0}", "\"alpha\" = 360.5 is outside")]
    [InlineData("{\"type\":\"orientation\",\"alpha\":1,\"beta\":0,\"gamma\":null}", "\"gamma\" is missing or not a number")]
    [InlineData("{\"type\":\"pair\",\"code\":123456}", "needs a \"code\" text")]
    [InlineData("{\"kind\":\"drag\"}", "not an object with a \"type\"")]
    [InlineData("{\"type\":\"drag\",\"dx\":1,", "not JSON")]
    public void TryParse_BadMessages_SayWhy(string json, string reason)
    {
        Assert.False(PhoneMessage.TryParse(json, out _, out var problem));
        Assert.Contains(reason, problem);
    }
}
