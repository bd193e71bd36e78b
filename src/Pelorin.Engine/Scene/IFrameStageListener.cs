namespace Pelorin.Engine.Scene;

/// <summary>Where a frame has got to, for probes that time its parts.</summary>
public enum FrameStage
{
    /// <summary>Input read, focus and main-thread work done.</summary>
    Input,
    /// <summary>Every component updated (this includes render cameras drawing into their textures).</summary>
    Update,
    /// <summary>One render layer drawn (the layer is passed along).</summary>
    Layer,
    /// <summary>The frame presented.</summary>
    Present,
}

/// <summary>Told at each stage of <see cref="EngineHost.RunFrame"/>; a probe uses it to time the frame's parts.</summary>
public interface IFrameStageListener
{
    void OnStage(FrameStage stage, IRenderLayer? layer);
}
