using Kraw.Engine;
using Kraw.Game.Shared.Shell;

namespace Kraw.Game.Runner;

/// <summary>The runner's advertisement timer: an interstitial 10 s into every run and every 50 s after.</summary>
public sealed class RunnerAdTimer : Component
{
    protected override void Start() => InvokeRepeating(nameof(Add), 10f, 50f);

    private void Add() => Advertising.Interstitial();
}
