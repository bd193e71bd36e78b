using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Mediator;
using Microsoft.Extensions.DependencyInjection;

namespace Pelorin.Bench.Core;

/// <summary>
/// A send with its answer, side by side with two references in one run: a source-generated mediator answering the
/// same request (the baseline of the ratio column) and a plain table of delegates. The bus's send includes the
/// next tick's recycling of its result; the mediator allocates its request, the bus reuses pooled payloads. The
/// in-turn pair sends eight messages one after the other (eight handlers, eight request classes), as a frame of the
/// game does, so neither side's call sites see a single target. Each pair is its own group with the mediator as
/// its baseline, so the ratio column gives both comparisons.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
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

    [BenchmarkCategory("one message"), Benchmark(Description = "bus: send, read the answer, recycle it on the next tick")]
    public int Bus()
    {
        int v = MsgBus.SendInt(MessageId.GetCoin, 41)!.AsInt();
        _queue.OnUpdate(16);
        return v;
    }

    [BenchmarkCategory("one message"), Benchmark(Baseline = true, Description = "Mediator.SourceGenerator 3.0.2: Send")]
    public int Mediator() => _mediator.Send(new GetCoinRequest(41)).GetAwaiter().GetResult();

    int _turn;

    [BenchmarkCategory("eight in turn"), Benchmark(Description = "bus: eight messages in turn")]
    public int BusEight()
    {
        int v = MsgBus.SendInt(BusSetup.Eight[_turn++ & 7], 41)!.AsInt();
        _queue.OnUpdate(16);
        return v;
    }

    [BenchmarkCategory("eight in turn"), Benchmark(Baseline = true, Description = "Mediator.SourceGenerator 3.0.2: eight requests in turn")]
    public int MediatorEight() => (_turn++ & 7) switch
    {
        0 => _mediator.Send(new GetCoinRequest(41)).GetAwaiter().GetResult(),
        1 => _mediator.Send(new Turn1Request(41)).GetAwaiter().GetResult(),
        2 => _mediator.Send(new Turn2Request(41)).GetAwaiter().GetResult(),
        3 => _mediator.Send(new Turn3Request(41)).GetAwaiter().GetResult(),
        4 => _mediator.Send(new Turn4Request(41)).GetAwaiter().GetResult(),
        5 => _mediator.Send(new Turn5Request(41)).GetAwaiter().GetResult(),
        6 => _mediator.Send(new Turn6Request(41)).GetAwaiter().GetResult(),
        _ => _mediator.Send(new Turn7Request(41)).GetAwaiter().GetResult(),
    };

    [BenchmarkCategory("one message"), Benchmark(Description = "delegate table by identifier")]
    public int DelegateTable() => _table[(int)MessageId.GetCoin]!(41);
}

/// <summary>The mediator's form of the coin request.</summary>
public sealed record GetCoinRequest(int Value) : IRequest<int>;

public sealed class GetCoinRequestHandler : IRequestHandler<GetCoinRequest, int>
{
    public ValueTask<int> Handle(GetCoinRequest request, CancellationToken cancellationToken) => new(request.Value + 1);
}

// The other seven requests of the in-turn pair, each with its handler, answering as the bus's handlers do.
public sealed record Turn1Request(int Value) : IRequest<int>;
public sealed record Turn2Request(int Value) : IRequest<int>;
public sealed record Turn3Request(int Value) : IRequest<int>;
public sealed record Turn4Request(int Value) : IRequest<int>;
public sealed record Turn5Request(int Value) : IRequest<int>;
public sealed record Turn6Request(int Value) : IRequest<int>;
public sealed record Turn7Request(int Value) : IRequest<int>;

public sealed class Turn1Handler : IRequestHandler<Turn1Request, int>
{
    public ValueTask<int> Handle(Turn1Request request, CancellationToken cancellationToken) => new(request.Value + 2);
}

public sealed class Turn2Handler : IRequestHandler<Turn2Request, int>
{
    public ValueTask<int> Handle(Turn2Request request, CancellationToken cancellationToken) => new(request.Value + 3);
}

public sealed class Turn3Handler : IRequestHandler<Turn3Request, int>
{
    public ValueTask<int> Handle(Turn3Request request, CancellationToken cancellationToken) => new(request.Value + 4);
}

public sealed class Turn4Handler : IRequestHandler<Turn4Request, int>
{
    public ValueTask<int> Handle(Turn4Request request, CancellationToken cancellationToken) => new(request.Value + 5);
}

public sealed class Turn5Handler : IRequestHandler<Turn5Request, int>
{
    public ValueTask<int> Handle(Turn5Request request, CancellationToken cancellationToken) => new(request.Value + 6);
}

public sealed class Turn6Handler : IRequestHandler<Turn6Request, int>
{
    public ValueTask<int> Handle(Turn6Request request, CancellationToken cancellationToken) => new(request.Value + 7);
}

public sealed class Turn7Handler : IRequestHandler<Turn7Request, int>
{
    public ValueTask<int> Handle(Turn7Request request, CancellationToken cancellationToken) => new(request.Value + 8);
}
