using BenchmarkDotNet.Attributes;
using Kraw.Game.Shared.Shell;
using Kraw.Engine;
using Kraw.Engine.Services;

namespace Kraw.Bench;

/// <summary>
/// A frame of an empty scene with the game's services running (the embedded server idle), with and
/// without an advertisement card on screen in a windowed run (where the card stays until closed).
/// </summary>
[MemoryDiagnoser]
public class ServicesBench
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kraw-bench", Guid.NewGuid().ToString("N"));
    private Runtime _idle = null!, _underCard = null!;
    private GameServices _idleServices = null!, _cardServices = null!;

    private (Runtime, GameServices) Start(bool card)
    {
        var scenes = new SceneRegistry();
        scenes.Register("Empty", _ => { });
        var runtime = new Runtime(scenes, new RuntimeOptions { Headless = false });
        var services = GameServices.Start(runtime, GameDefaults.Settings, Path.Combine(_folder, card ? "card" : "idle"), fetchAtStart: false);
        runtime.LoadSceneNow("Empty");
        if (card) services.Splash.ShowSplash();
        for (int i = 0; i < 300; i++) runtime.Tick(1f / 60f); // past the countdown: the close control shows
        return (runtime, services);
    }

    [GlobalSetup]
    public void Setup()
    {
        (_idle, _idleServices) = Start(card: false);
        (_underCard, _cardServices) = Start(card: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _idleServices.Dispose();
        _cardServices.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithServices() => _idle.Tick(1f / 60f);

    [Benchmark]
    public void FrameUnderAdCard() => _underCard.Tick(1f / 60f);
}
