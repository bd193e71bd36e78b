using BenchmarkDotNet.Attributes;
using Mediator;
using Microsoft.Extensions.DependencyInjection;

namespace Pelorin.Bench.Core;

/// <summary>
/// A send with its answer, side by side with two references in one run: a source-generated mediator answering the
/// same request (the baseline of the ratio column) and a plain table of delegates. The bus's send includes the
/// next tick's recycling of its result; the mediator allocates its request, the bus reuses pooled payloads.
/// </summary>
[MemoryDiagnoser]
public class BusBenchmarks
{
    MessageQueue _queue = null!;
    IMediator _mediator = null!;
    readonly Func<int, int>?[] _table = new Func<int, int>?[(int)MessageId.RefashMainMoreGame + 1];

    /// <summary>Registries on the bus, the handler's last: the game has 25 once every controller exists.</summary>
    [Params(25)]
    public int Registries;

    [GlobalSetup]
    public void Setup()
    {
        _queue = BusSetup.Start(Registries);
        var services = new ServiceCollection();
        services.AddMediator();
        _mediator = services.BuildServiceProvider().GetRequiredService<IMediator>();
        _table[(int)MessageId.GetCoin] = static v => v + 1;
    }

    [GlobalCleanup]
    public void Cleanup() => GameSession.Start();

    [Benchmark(Description = "bus: send, read the answer, recycle it on the next tick")]
    public int Bus()
    {
        int v = MsgBus.SendInt(MessageId.GetCoin, 41)!.AsInt();
        _queue.OnUpdate(16);
        return v;
    }

    [Benchmark(Baseline = true, Description = "Mediator.SourceGenerator 3.0.2: Send")]
    public int Mediator() => _mediator.Send(new GetCoinRequest(41)).GetAwaiter().GetResult();

    [Benchmark(Description = "delegate table by identifier")]
    public int DelegateTable() => _table[(int)MessageId.GetCoin]!(41);
}

/// <summary>The mediator's form of the coin request.</summary>
public sealed record GetCoinRequest(int Value) : IRequest<int>;

public sealed class GetCoinRequestHandler : IRequestHandler<GetCoinRequest, int>
{
    public ValueTask<int> Handle(GetCoinRequest request, CancellationToken cancellationToken) => new(request.Value + 1);
}
