using SpotDiff.Engine.Store;
using SpotDiff.Engine.Components;
using System.Globalization;

namespace SpotDiff.Game.Ads;

/// <summary>
/// The daily calendar's state: which day of the prize list can be claimed now, the last claim, and
/// the three saved keys. The next day can be claimed once 24 hours have passed since the last claim;
/// from 48 hours on, and after the last day of the list, the streak starts again at day 1. Times are
/// the device's local clock (<see cref="DailyRewardsCore{T}.now"/>) plus the testing offset
/// <see cref="debugTime"/>. The panel (<see cref="DailyRewardsInterface"/>) sits on the same object.
/// </summary>
public sealed class DailyRewards : DailyRewardsCore<DailyRewards>
{
    public const string LAST_REWARD_TIME = "LastRewardTime";
    public const string LAST_REWARD = "LastReward";
    public const string DEBUG_TIME = "DebugTime";

    /// <summary>The saved date form: ISO 8601 with seven fraction digits and the zone's offset.</summary>
    public const string FMT = "O";

    // The saved form spelt out for reading: "O" itself would also take a "Z" or a time without any
    // offset, which this game never writes.
    private const string ReadForm = "yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fffffffzzz";

    /// <summary>The prizes, day 1 first.</summary>
    [LayoutOptional] public List<Reward> rewards = new();

    public DateTimeOffset lastRewardTime = DateTimeOffset.MinValue;

    /// <summary>The day (1-based) that can be claimed now; 0 for none.</summary>
    public int availableReward;

    /// <summary>The day (1-based) of the last claim; 0 for none.</summary>
    public int lastReward;

    /// <summary>The panel opens by itself at start-up and stays open after the received panel closes.</summary>
    [LayoutOptional] public bool keepOpen = true;

    /// <summary>Raised by a claim with the claimed day; the panel pays the prize.</summary>
    public event Action<int>? onClaimPrize;

    /// <summary>Testing offset added to <see cref="DailyRewardsCore{T}.now"/> in every comparison.</summary>
    public TimeSpan debugTime;

    // Each bad saved value is reported once, not on every check.
    private string? _reportedTime;
    private int? _reportedDay;

    protected override void Start() => InitializeTimer();

    public void InitializeTimer()
    {
        InitializeDate();
        LoadDebugTime();
        CheckRewards();
        RaiseInitialize(false, "");
    }

    public void LoadDebugTime() => debugTime = TimeSpan.FromHours(Store.GetInt(DEBUG_TIME, 0));

    // The testing buttons move the offset a day or an hour at a time; it never leaves the saved range.
    private TimeSpan Offset => TimeSpan.FromHours(Math.Clamp(debugTime.TotalHours, -PreferenceKeys.MaxDebugHours, PreferenceKeys.MaxDebugHours));

    /// <summary>Works out <see cref="availableReward"/> and <see cref="lastReward"/> from the saved claim and the time.</summary>
    public void CheckRewards()
    {
        string s = Store.GetString(LAST_REWARD_TIME);
        lastReward = Store.GetInt(LAST_REWARD, 0);
        if (lastReward < 0 || lastReward > rewards.Count)
        {
            if (_reportedDay != lastReward)
                Log.Write(string.Create(CultureInfo.InvariantCulture,
                    $"Warning: the saved LastReward {lastReward} is no day of the {rewards.Count} prizes; the streak starts again at day 1."));
            _reportedDay = lastReward;
            lastReward = 0;
        }
        if (string.IsNullOrEmpty(s))
        {
            availableReward = 1;
            return;
        }
        if (!DateTimeOffset.TryParseExact(s, ReadForm, CultureInfo.InvariantCulture, DateTimeStyles.None, out var saved))
        {
            if (_reportedTime != s)
                Log.Write($"Warning: the saved LastRewardTime \"{s}\" is not a date of the form 2019-08-14T10:15:30.1234567+02:00; the daily reward counts as never claimed.");
            _reportedTime = s;
            availableReward = 1;
            return;
        }
        // A claim a century or more from today was not made by this game; taking it would also carry the
        // calendar's sums past the last date there is.
        if (Math.Abs(saved.UtcTicks - (now + Offset).UtcTicks) > TimeSpan.FromHours(PreferenceKeys.MaxDebugHours).Ticks)
        {
            if (_reportedTime != s)
                Log.Write($"Warning: the saved LastRewardTime \"{s}\" is a century or more from today; the daily reward counts as never claimed.");
            _reportedTime = s;
            availableReward = 1;
            return;
        }
        lastRewardTime = saved.ToOffset(World.DeviceClock.Now.Offset);

        var d = now + Offset - lastRewardTime;
        Log.Write(" Last claim was " + ((int)d.TotalHours).ToString(CultureInfo.InvariantCulture) + " hours ago.");
        // The absolute value: a device clock set back by a day or more also counts as a day gone by.
        int days = (int)(Math.Abs(d.TotalHours) / 24);
        if (days == 0)
        {
            availableReward = 0;
        }
        else if (days == 1)
        {
            if (lastReward == rewards.Count)
            {
                availableReward = 1;
                lastReward = 0;
            }
            else
            {
                availableReward = lastReward + 1;
                Log.Write(" Player can claim prize " + availableReward.ToString(CultureInfo.InvariantCulture));
            }
        }
        else
        {
            // In memory only: "LastReward" keeps the old day until the next claim overwrites it.
            availableReward = 1;
            lastReward = 0;
            Log.Write(" Prize reset ");
        }
    }

    /// <summary>Claims the prize that is available now; with none, logs the attempt and pays nothing.</summary>
    public void ClaimPrize()
    {
        if (availableReward >= 1)
        {
            onClaimPrize?.Invoke(availableReward);
            Log.Write(" Reward [" + GetReward(availableReward) + "] Claimed!");
            Store.SetInt(LAST_REWARD, availableReward);
            Store.SetString(LAST_REWARD_TIME, (now + Offset).ToString(FMT, CultureInfo.InvariantCulture));
            Store.SetInt(DEBUG_TIME, (int)Offset.TotalHours);
        }
        else if (availableReward == 0)
        {
            Log.Write("Error! The player is trying to claim the same reward twice.");
        }
        CheckRewards();
    }

    /// <summary>The time left until the next claim (negative once it is due).</summary>
    public TimeSpan GetTimeDifference() => lastRewardTime - now - Offset + TimeSpan.FromHours(24);

    public Reward GetReward(int day) => rewards[day - 1];

    /// <summary>Forgets every claim: the next check offers day 1.</summary>
    public void Reset()
    {
        Store.DeleteKey(LAST_REWARD);
        Store.DeleteKey(LAST_REWARD_TIME);
        Store.DeleteKey(DEBUG_TIME);
    }

    public string GetLastRewardKey() => LAST_REWARD;
    public string GetLastRewardTimeKey() => LAST_REWARD_TIME;
    public string GetDebugTimeKey() => DEBUG_TIME;

    protected override void OnApplicationPause(bool paused)
    {
        base.OnApplicationPause(paused);
        CheckRewards();
    }
}
