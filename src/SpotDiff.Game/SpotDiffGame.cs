using System.Reflection;
using SpotDiff.Engine.Hosting;
using SpotDiff.Game.Demo;

namespace SpotDiff.Game;

/// <summary>The game as the engine sees it: its components and its own content sources.</summary>
public sealed class SpotDiffGame : IGameModule
{
    public IEnumerable<Assembly> ComponentAssemblies => new[] { typeof(SpotDiffGame).Assembly };

    public void Configure(GameSession session)
    {
        session.Assets.AddPictureSource("demo", DemoPictures.Make);
    }
}
