using System.Globalization;
using SpotDiff.Engine.Assets;

namespace SpotDiff.Game.Ads;

/// <summary>One prize of the daily calendar, as the layout lists it.</summary>
public sealed class Reward
{
    /// <summary>The prize's unit, shown after the amount.</summary>
    public string unit = "";

    /// <summary>The amount, paid as coins.</summary>
    public int reward;

    public Picture? sprite;

    /// <summary>The prize as the log names it: "10 Monedas".</summary>
    public override string ToString() => reward.ToString(CultureInfo.InvariantCulture) + " " + unit;
}
