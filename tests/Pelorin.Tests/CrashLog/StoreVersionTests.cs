using Pelorin.Server.Store;

namespace Pelorin.Tests.CrashLog;

/// <summary>The version check's two patterns on the store page the companion server renders, and on pages where they find nothing.</summary>
public sealed class StoreVersionTests
{
    public static TheoryData<string, float?> Pages => new()
    {
        { StorePageFeature.Body(new StoreApp("com.pelorin.game", "Pelorin", "1.5", true), "zh_HK"), 1.5f },
        { StorePageFeature.Body(new StoreApp("com.pelorin.game", "Pelorin", "12.04", true), "zh_HK"), 12.04f },
        // Another language: the ads label is not the mark the check looks for.
        { StorePageFeature.Body(new StoreApp("com.pelorin.game", "Pelorin", "1.5", true), "en"), null },
        // No ads, or a version the pattern does not take.
        { StorePageFeature.Body(new StoreApp("com.pelorin.game", "Pelorin", "1.5", false), "zh_HK"), null },
        { StorePageFeature.Body(new StoreApp("com.pelorin.game", "Pelorin", "1.5.2", true), "zh_HK"), null },
        { StorePageFeature.Body(new StoreApp("com.pelorin.game", "Pelorin", "2", true), "zh_HK"), null },
        // The first marked block without a version is passed over for a later one.
        { "AF_initDataCallback({data:[\"包含廣告\"]}) AF_initDataCallback({data:[[[\"包含廣告\"]],[[[\"3.1\"]],]})", 3.1f },
        // A parenthesis ends a block before its version.
        { "AF_initDataCallback({data:[\"包含廣告 (x)\",[[[\"3.1\"]],]})", null },
        { "", null },
        { "<html>Not Found</html>", null },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_two_patterns_find_the_released_version_or_nothing(string page, float? version)
    {
        Assert.Equal(version, StoreVersion.Parse(page));
    }
}
