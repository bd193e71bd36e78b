namespace Pelorin;

/// <summary>Loads the shared UI package "UI/UtilsPkg" at start-up.</summary>
public sealed class UtilsPackageLoader : IModule
{
    public const string PackagePath = "UI/UtilsPkg";

    public void InitMgr() { }
}
