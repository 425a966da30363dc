using SpotDiff.Engine;
using SpotDiff.Engine.Screens;

namespace SpotDiff.Game.I18n;

/// <summary>
/// The text bindings that have been set up and are still alive, kept for the whole run so that the language
/// control re-applies them without walking the scene tree every frame; and the screen's language control,
/// found once per screen instead of once per binding.
/// </summary>
internal sealed class TextBindings
{
    private readonly List<FindTranslation> _bindings = new();
    private Screen? _controlScreen;
    private LanguageControl? _control;
    private bool _controlKnown;

    public int Count => _bindings.Count;

    public FindTranslation this[int i] => _bindings[i];

    public void Add(FindTranslation binding)
    {
        binding.Slot = _bindings.Count;
        _bindings.Add(binding);
    }

    public bool Holds(FindTranslation binding) =>
        binding.Slot >= 0 && binding.Slot < _bindings.Count && ReferenceEquals(_bindings[binding.Slot], binding);

    /// <summary>Drops a binding in constant time: the last one takes its slot.</summary>
    public void Remove(FindTranslation binding)
    {
        if (!Holds(binding)) return;
        int slot = binding.Slot;
        var last = _bindings[^1];
        _bindings[slot] = last;
        last.Slot = slot;
        _bindings.RemoveAt(_bindings.Count - 1);
        binding.Slot = -1;
    }

    /// <summary>The first language control among the components of the loaded screens, or null.</summary>
    public LanguageControl? FirstControl(World world)
    {
        if (!_controlKnown || !ReferenceEquals(_controlScreen, world.CurrentScreen) || _control is { IsDestroyed: true })
        {
            _control = world.FindComponents<LanguageControl>().FirstOrDefault();
            _controlScreen = world.CurrentScreen;
            _controlKnown = true;
        }
        return _control;
    }
}
