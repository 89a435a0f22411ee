/*
 * Checks how ServiceSettings.Parse treats its JSON: a single bad number falls back to its own
 * default, while an unreadable document or enum value yields default settings and a logged warning
 * instead of an exception.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Services;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Services;

[Collection("Runtime")]
public sealed class ServiceSettingsTests : EngineTest
{
    [Fact]
    public void Settings_are_read_with_bad_numbers_put_back_to_their_defaults()
    {
        // The input also shows the tolerance of the parser: a name in different case, a null text
        // read as empty, a comment and a trailing comma. The numbers -3, 0 and 1e9 are replaced by
        // 1, 5 and 0, while the valid 9 stays.
        var s = ServiceSettings.Parse("""
            { "adsMode": "Fail", "AdLoadDelay": -3, "RewardedSeconds": 9, "ProbeUrl": "https://example.com/",
              "HttpTimeout": 0, "RemoteConfigMinFetchInterval": 1e9, "interstitialUnitId": null, // a comment
            }
            """);
        Assert.Equal(AdsMode.Fail, s.AdsMode);
        Assert.Equal((1f, 9f, 5f, 0f), (s.AdLoadDelay, s.RewardedSeconds, s.HttpTimeout, s.RemoteConfigMinFetchInterval));
        Assert.Equal("https://example.com/", s.ProbeUrl);
        Assert.Equal("", s.InterstitialUnitId);
        Assert.Equal(86, new ServiceSettings().AdsSdkKey.Length);
    }

    /// <summary>
    /// 99 and -1 parse as integers, and C# enums can hold undefined numbers, so these cases require
    /// a check that the value is a defined one.
    /// </summary>
    [Theory]
    [InlineData("{ \"adsMode\": \"Sometimes\" }")]
    [InlineData("not json")]
    [InlineData("{ \"ServicesStatus\": 99 }")]
    [InlineData("{ \"AdsMode\": -1 }")]
    public void Unreadable_settings_give_the_defaults_with_a_warning(string json)
    {
        var s = ServiceSettings.Parse(json);
        Assert.Equal(AdsMode.Simulate, s.AdsMode);
        Assert.Equal(ServiceStatus.Available, s.ServicesStatus);
        Assert.True(LogLines.ContainsPart("Service settings unreadable", LogType.Warning));
    }
}
