using BenchmarkDotNet.Running;
using Pelorin.Bench;

// "frames NAME" runs a frame/allocation probe; anything else goes to BenchmarkDotNet's switcher
// (for example: --filter '*MsgBus*').
if (args.Length > 0 && args[0] == "frames")
    return FrameProbes.Run(args.Length > 1 ? args[1] : null);
BenchmarkSwitcher.FromAssembly(typeof(FrameProbes).Assembly).Run(args);
return 0;
