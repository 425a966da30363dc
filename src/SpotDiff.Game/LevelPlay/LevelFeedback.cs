using System.Globalization;
using System.Numerics;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Sequences;
using SpotDiff.Engine.Store;
using SpotDiff.Game.I18n;

namespace SpotDiff.Game.LevelPlay;

/// <summary>
/// What the player sees and hears where their eyes are, beside the level's own rules: a miss puts a red
/// ✗ at the click point on both pictures, fading out in half a second, and shakes the picture frames;
/// the win plays its jingle and fills the win panel's line (this level's mistakes and hints, and the
/// coins now held); the loss plays its sound. It listens to <see cref="Juego"/> and changes none of its state.
/// </summary>
public sealed class LevelFeedback : Component
{
    public const float MarkSeconds = 0.5f;
    public const float ShakeSeconds = 0.3f;

    /// <summary>How far the frames swing, canvas units.</summary>
    public const float ShakeWidth = 9f;

    public SceneObject? Juego;
    public SceneObject? Original, Editada;
    public SceneObject? Marca, DMarca;
    public SceneObject? VistaOriginal, VistaEditada, MarcoOriginal, MarcoEditada;
    public SceneObject? Errores, Pistas, Monedas;
    public SoundClip? Victoria, Derrota;

    /// <summary>This level's misses and bought hints so far.</summary>
    public int Misses { get; private set; }
    public int Hints { get; private set; }

    private Juego? _juego;
    private SceneObject?[] _shaken = [];
    private Vector3[] _rest = [];
    private TimedSequence? _shake, _mark;

    protected override void Start()
    {
        _juego = Juego?.GetComponent<Juego>();
        if (_juego != null)
        {
            _juego.Missed += OnMiss;
            _juego.Won += OnWin;
            _juego.Lost += () => GetAudioSource().PlayOneShot(Derrota);
            _juego.HintUsed += () => Hints++;
        }
        _shaken = [VistaOriginal, VistaEditada, MarcoOriginal, MarcoEditada];
        _rest = _shaken.Select(o => o?.LocalPosition ?? default).ToArray();
    }

    private void OnMiss()
    {
        Misses++;
        if (World.Input.TapPoint is { } point) Mark(point);
        _shake?.Stop();
        _shake = StartSequence(Shake());
    }

    /// <summary>The ✗ on the picture that was clicked, and at the same spot of the other.</summary>
    private void Mark(Vector2 point)
    {
        if (Marca == null || DMarca == null || Original == null || Editada == null) return;
        bool onEdited = !Original.Contains(point) && Editada.Contains(point);
        var (here, there) = onEdited ? (DMarca, Marca) : (Marca, DMarca);
        var at = here.Position;
        here.Position = new Vector3(point, at.Z);
        there.LocalPosition = here.LocalPosition;
        _mark?.Stop();
        _mark = StartSequence(FadeMarks());
    }

    private IEnumerable<Wait> FadeMarks()
    {
        foreach (var m in new[] { Marca!, DMarca! })
        {
            m.Show();
            m.SetOpacityNow(1);
            m.FadeOpacity(0, MarkSeconds);
        }
        yield return Wait.Seconds(MarkSeconds);
        Marca!.Hide();
        DMarca!.Hide();
    }

    // A few swings that die away, then every frame back exactly where it stood.
    private IEnumerable<Wait> Shake()
    {
        for (float t = 0; t < ShakeSeconds; t += Time.DeltaTime)
        {
            float dx = ShakeWidth * MathF.Sin(t / ShakeSeconds * MathF.PI * 6) * (1 - t / ShakeSeconds);
            for (int i = 0; i < _shaken.Length; i++)
                if (_shaken[i] is { } o) o.LocalPosition = _rest[i] + new Vector3(dx, 0, 0);
            yield return Wait.NextFrame;
        }
        for (int i = 0; i < _shaken.Length; i++)
            if (_shaken[i] is { } o) o.LocalPosition = _rest[i];
        _shake = null;
    }

    private void OnWin()
    {
        GetAudioSource().PlayOneShot(Victoria);
        Fill(Errores, Misses);
        Fill(Pistas, Hints);
        Fill(Monedas, Store.GetInt(PreferenceKeys.Monedas, 0));
    }

    private static void Fill(SceneObject? line, int value)
    {
        var binding = line?.GetComponent<FindTranslation>();
        if (binding == null) return;
        binding.formatArgs = [value.ToString(CultureInfo.InvariantCulture)];
        binding.SetText();
    }
}
