using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pelorin.Engine;

namespace Pelorin.Bench.Engine3D;

/// <summary>Ray casts through the camera into a puzzle-sized scene, and path planning across it.</summary>
[MemoryDiagnoser]
public class Engine3DBenchmarks
{
    BenchScene _scene = null!;
    NavMeshPath _path = null!;
    Vector2[] _taps = [];
    int _i;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new BenchScene(60);
        _path = new NavMeshPath();
        _taps = new Vector2[64];
        var r = new Random(3);
        for (int i = 0; i < _taps.Length; i++) _taps[i] = new Vector2(r.Next(540), r.Next(960));
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    /// <summary>A tap through the camera against 12 pit boxes and 60 person capsules.</summary>
    [Benchmark]
    public bool RaycastTap()
    {
        var ray = _scene.Camera.ScreenPointToRay(_taps[_i++ & 63]);
        return Physics.Raycast(_scene.World, ray, out _, 200f);
    }

    /// <summary>A path from a place on one pit to a place on another, around the pits between.</summary>
    [Benchmark]
    public float PathAcrossPits()
    {
        var places = _scene.Places;
        int a = _i++ % places.Count, b = (a * 7 + 13) % places.Count;
        _scene.World.Navigation.CalculatePath(places[a], places[b], _path);
        return _path.Length;
    }
}
