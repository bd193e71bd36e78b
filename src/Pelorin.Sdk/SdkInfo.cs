namespace Pelorin.Sdk;

/// <summary>Desktop stand-ins for the vendor SDKs (ads, games services, analytics).</summary>
public static class SdkInfo
{
    public const string Name = "Pelorin desktop SDK stand-ins";
}
