/*
 * Gives the remote configuration client one bad HTTP answer per case and checks what the caller
 * sees. FetchAsync must throw a CloudException with the expected code, Info must record the
 * failure and its reason, and no value may be taken from the answer. Each case has its own server
 * and CloudServices, so none starts from another's fetch state.
 */
using System;
using System.Text;
using System.Threading.Tasks;
using Grendar.TestSupport;
using TolvaSDK;
using Xunit;

namespace Grendar.Sdk.Tests.Cloud;

/// <summary>A fetch of the remote configuration against answers no real backend would give: each ends the fetch as a failure, never as "pending".</summary>
public sealed class RemoteConfigAnswerTests : IDisposable
{
    private readonly SdkFixture _f = new();
    private readonly LoopbackServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// The first three bodies come with status 200, so only reading them can reveal the fault.
    /// </summary>
    [Theory]
    [InlineData("200 OK", "", """{"values":{"adsRate":"\ud800"}}""", FetchFailureReason.Error, RemoteConfig.ErrorInvalidAnswer)]
    [InlineData("200 OK", "", """{"values":""", FetchFailureReason.Error, RemoteConfig.ErrorInvalidAnswer)]
    [InlineData("200 OK", "", "<html>maintenance</html>", FetchFailureReason.Error, RemoteConfig.ErrorInvalidAnswer)]
    [InlineData("503 Service Unavailable", "", "", FetchFailureReason.Error, RemoteConfig.ErrorServer)]
    [InlineData("429 Too Many Requests", "Retry-After: 1099511627776\r\n", "", FetchFailureReason.Throttled, RemoteConfig.ErrorThrottled)]
    public async Task ABadAnswer_EndsTheFetchAsAFailure(string status, string header, string body, FetchFailureReason reason, int code)
    {
        _server.On("/config", $"HTTP/1.1 {status}\r\nContent-Type: application/json\r\n{header}", Encoding.UTF8.GetBytes(body));
        var services = new CloudServices(_server.Url(""));
        var e = await Assert.ThrowsAsync<CloudException>(() => services.RemoteConfig.FetchAsync(TimeSpan.Zero));
        Assert.Equal(code, e.ErrorCode);
        var info = services.RemoteConfig.Info;
        Assert.Equal((LastFetchStatus.Failure, reason), (info.LastFetchStatus, info.LastFetchFailureReason));
        // The Retry-After asks for some 34,000 years, more than a DateTime can hold, so the wait
        // must be cut to two minutes at most.
        if (reason == FetchFailureReason.Throttled) Assert.InRange(info.ThrottledEndTime, DateTime.Now, DateTime.Now.AddMinutes(2));
        Assert.Equal("", services.RemoteConfig.GetValue("adsRate").StringValue);
    }
}
