using SpotDiff.Engine.Components;

namespace SpotDiff.Engine.Input;

/// <summary>The operation a tap on an element calls: a parameterless operation of a component.</summary>
public sealed class TapBinding
{
    public TapBinding(Component target, string operation, Action invoke)
    {
        Target = target;
        Operation = operation;
        Invoke = invoke;
    }

    public Component Target { get; }
    public string Operation { get; }
    public Action Invoke { get; }

    /// <summary>As the layout names it: "Menu.Jugar".</summary>
    public string Name => Target.GetType().Name + "." + Operation;

    public override string ToString() => Name;
}
