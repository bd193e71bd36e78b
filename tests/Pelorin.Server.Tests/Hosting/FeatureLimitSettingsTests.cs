using System.Net;
using System.Text;

namespace Pelorin.Server.Tests.Hosting;

/// <summary>The limits the features had as constants are settings now: a lowered one refuses what the default takes.</summary>
public sealed class FeatureLimitSettingsTests
{
    public static TheoryData<string, string, string> Lowered => new()
    {
        // setting, value, request (METHOD path [body]) refused with the lowered value and taken with the default
        { "Crashes:MaxReportChars", "20", "GET /index.php/index/Logs?log=java.lang.Error%3A+a+longer+message&apkName=a/1" },
        { "Installs:MaxPerReport", "2", "GET /index.php/api/matrix_game/index?log=3|tag-1" },
        { "Limits:GamesBodyBytes", "30", "POST /v1/games/signin {\"deviceId\":\"device-with-a-long-enough-id-0001\"}" },
        { "Limits:MaxRequestLineBytes", "64", "GET /health/live?padding=0123456789012345678901234567890123456789012345678901234567890123456789" },
    };

    [Theory]
    [MemberData(nameof(Lowered))]
    public async Task A_lowered_limit_refuses_what_the_default_takes(string setting, string value, string request)
    {
        await using (var lowered = await RunningServer.StartAsync(o => o.Settings[setting] = value))
            Assert.True((int)await Send(lowered, request) is >= 400 and < 500, $"{setting}={value} took {request}");
        await using var byDefault = await RunningServer.StartAsync();
        Assert.Equal(HttpStatusCode.OK, await Send(byDefault, request));
    }

    static async Task<HttpStatusCode> Send(RunningServer running, string request)
    {
        var parts = request.Split(' ', 3);
        using var message = new HttpRequestMessage(new HttpMethod(parts[0]), parts[1]);
        if (parts.Length > 2) message.Content = new StringContent(parts[2], Encoding.UTF8, "application/json");
        return (await running.Http.SendAsync(message)).StatusCode;
    }
}
