using System.Reflection;
using SpotDiff.Engine.Hosting;
using SpotDiff.Engine.Links;
using SpotDiff.Game.Demo;

namespace SpotDiff.Game;

/// <summary>The game as the engine sees it: its components and its own content sources.</summary>
public sealed class SpotDiffGame : IGameModule
{
    public IEnumerable<Assembly> ComponentAssemblies => new[] { typeof(SpotDiffGame).Assembly };

    public void Configure(GameSession session)
    {
        session.Assets.AddPictureSource("demo", DemoPictures.Make);
        Pictures.LevelPictures.Register(session);
        session.World.AddService(GameSettings.Load(session.Assets.ContentRoot));
        // The desktop opener reports a failure from its own thread; the log belongs to the main loop.
        session.World.AddService<ILinkOpener>(session.Options.Headless
            ? new RecordingLinkOpener()
            : new DesktopLinkOpener(line => session.Loop.Post(() => session.Log.Write(line))));
    }
}
