using Pelorin.Engine;

namespace Pelorin;

/// <summary>Dims the screen after a long time without a touch.</summary>
public sealed class AutoBrightness : Component
{
}
