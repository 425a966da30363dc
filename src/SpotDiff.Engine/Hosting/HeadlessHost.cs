using SpotDiff.Engine.Scripting;

namespace SpotDiff.Engine.Hosting;

/// <summary>Runs the same loop as the window with nothing drawn and no sound.</summary>
public sealed class HeadlessHost : IScriptHost
{
    private readonly GameSession _session;

    public HeadlessHost(GameSession session) => _session = session;

    public void RunFrame(float seconds) => _session.Loop.Step(seconds);

    public bool Screenshot(string path) => false;
}
