using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brivanta.AdSpace;
using Brivanta.Protocol;
using Engine;

namespace Benchmarks;

/// <summary>One steady-state headless frame with 100 world-space ad spaces showing ads, between samples.</summary>
[MemoryDiagnoser]
public class AdSpaceFrameBenchmarks
{
    private const int SpaceCount = 100;
    private HeadlessHost? _host;
    private readonly List<BrivantaSpace> _spaces = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Create();
        Log.SetSinks(new CaptureLogSink());
        new SceneObject("camera").AddComponent<Camera>().IsMainCamera = true;
        var texture = new Texture2D(4, 4);
        for (var i = 0; i < SpaceCount; i++)
        {
            var space = new SceneObject("space " + i).AddComponent<BrivantaSpace>();
            space.m_spaceResponse = new SpaceDataResponse { data = new SpaceData { assetPath = "a.png", click = "http://127.0.0.1/c", assetDuration = 5 } };
            space.GetComponent<MeshRenderer>()!.Material.SetTexture("_MainTex", texture);
            space.ApplyRatioMesh();
            space.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
            space.Transform.LocalPosition = new Vector3(i % 10 - 5, i / 10 - 5, 20);
            _spaces.Add(space);
        }

        _host.Step(5);
    }

    [Benchmark(OperationsPerInvoke = SpaceCount)]
    public void FrameWithoutSampling()
    {
        // Keeps the one-second sampling gate closed, so the figure is the cost of frames between samples.
        foreach (var space in _spaces) space.m_nextSampleTime = float.MaxValue;
        _host!.Step(1f / 30f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
