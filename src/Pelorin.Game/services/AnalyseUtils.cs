using Pelorin.Engine;

namespace Pelorin;

/// <summary>The analytics component on "main"; events reach it through the analytics controller.</summary>
public sealed class AnalyseUtils : Component
{
}
