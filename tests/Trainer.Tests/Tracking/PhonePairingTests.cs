using Trainer.Platform.Phone;

namespace Trainer.Tests.Tracking;

public sealed class PhonePairingTests
{
    static string Wrong(string code) => code == "000000" ? "000001" : "000000";

    [Fact]
    public void TryPair_RightCode_PairsThatConnectionOnly_UntilItIsReleased()
    {
        var pairing = new PhonePairing();
        Assert.Equal(PairingResult.Paired, pairing.TryPair(1, " " + pairing.code + " "));
        Assert.True(pairing.IsPaired(1));
        Assert.Equal(PairingResult.Busy, pairing.TryPair(2, pairing.code));
        Assert.False(pairing.IsPaired(2));
        pairing.Release(1);
        Assert.False(pairing.isPaired);
        Assert.Equal(PairingResult.Paired, pairing.TryPair(2, pairing.code));
    }

    [Fact]
    public void TryPair_AConnectionGetsThreeTries_ThenEvenTheRightCodeIsRefused()
    {
        var pairing = new PhonePairing();
        Assert.Equal(PairingResult.WrongCode, pairing.TryPair(1, Wrong(pairing.code)));
        Assert.Equal(PairingResult.WrongCode, pairing.TryPair(1, null));
        Assert.Equal(PairingResult.TooManyAttempts, pairing.TryPair(1, Wrong(pairing.code)));
        Assert.Equal(PairingResult.TooManyAttempts, pairing.TryPair(1, pairing.code));
        Assert.Equal(PairingResult.Paired, pairing.TryPair(2, pairing.code));
    }

    [Fact]
    public void TryPair_TenWrongCodesFromAnyone_ReplaceTheCode()
    {
        var pairing = new PhonePairing();
        var first = pairing.code;
        for (int i = 0; i < PhonePairing.MaxFailuresPerCode - 1; i++) pairing.TryPair(100 + i, Wrong(first));
        Assert.Equal(first, pairing.code);
        pairing.TryPair(99, Wrong(first));
        Assert.Matches("^[0-9]{6}$", pairing.code);
        Assert.Equal(PairingResult.Paired, pairing.TryPair(7, pairing.code));
        Assert.NotEqual(first, pairing.code);
    }

    [Theory]
    [InlineData("{\"type\":\"orientation\",\"alpha\":359.9,\"beta\":-180,\"gamma\":90}", PhoneMessageKind.Orientation)]
    [InlineData("{\"type\":\"drag\",\"dx\":-3.5,\"dy\":12}", PhoneMessageKind.Drag)]
    [InlineData("{\"type\":\"pair\",\"code\":\"123456\"}", PhoneMessageKind.Pair)]
    [InlineData("{\"type\":\"recentre\"}", PhoneMessageKind.Recentre)]
    public void TryParse_GoodMessages(string json, PhoneMessageKind kind)
    {
        Assert.True(PhoneMessage.TryParse(json, out var message, out var problem), problem);
        Assert.Equal(kind, message.kind);
    }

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
