using System.Security.Cryptography;

namespace SpotDiff.Levels.Generator;

/// <summary>Plans the built-in levels and checks them against every rule.</summary>
public static class LevelSetBuilder
{
    /// <summary>How many seeds a level may try before the planner gives up on it.</summary>
    public const int MaxAttempts = 250;

    /// <summary>The seed of a level's attempt: a fixed mix of the two numbers, below 2^31 so any JSON reader keeps it exact.</summary>
    public static long SeedFor(int level, int attempt)
    {
        ulong z = (ulong)level * 0x9E3779B97F4A7C15UL + (ulong)attempt * 0xC2B2AE3D27D4EB4FUL + 0x165667B19E3779F9UL;
        z = (z ^ (z >> 29)) * 0xBF58476D1CE4E5B9UL;
        z ^= z >> 32;
        return (long)(z & 0x7FFFFFFF);
    }

    /// <summary>
    /// The level with the first seed whose plan keeps every rule, pixels included, with the number of
    /// seeds tried; null when none of <see cref="MaxAttempts"/> does.
    /// </summary>
    public static (Level Level, int Attempts)? Build(LevelGenerator generator, int number, Action<string>? rejected = null)
    {
        var theme = Themes.ForLevel(number);
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var plan = generator.Plan(number, theme.Name, SeedFor(number, attempt));
            if (plan == null)
            {
                rejected?.Invoke($"seed {attempt + 1}: no five differences fit the scene");
                continue;
            }
            var level = plan.ToLevel();
            var problems = LevelRules.CheckLayout(level);
            if (problems.Count == 0)
            {
                var render = generator.Render(plan);
                problems = LevelRules.CheckPixels(level, render);
                problems.AddRange(LevelRules.CheckSightings(level, LevelRules.Sightings(level, render)));
            }
            if (problems.Count > 0)
            {
                rejected?.Invoke($"seed {attempt + 1}: " + string.Join("; ", problems));
                continue;
            }
            return (level, attempt + 1);
        }
        return null;
    }

    /// <summary>
    /// Every rule for one level as the game has it: the file's layout, that the generator still plans
    /// the very areas the file holds, and the pixels. Also gives a hash of the untouched picture, how each
    /// difference looks at the size it is shown, and the plan.
    /// </summary>
    public static LevelCheck Check(LevelGenerator generator, Level level, int expectedNumber)
    {
        var problems = LevelRules.CheckLayout(level);
        if (level.Number != expectedNumber) problems.Add(new(LevelRule.Number, $"holds number {level.Number}"));
        if (level.Source is not LevelSource.Generated g)
        {
            problems.Add(new(LevelRule.Source, "is not a generated level"));
            return new LevelCheck(problems);
        }
        if (Themes.Get(g.Theme) == null)
        {
            problems.Add(new(LevelRule.Source, $"unknown theme '{g.Theme}'"));
            return new LevelCheck(problems);
        }
        var plan = generator.Plan(level.Number, g.Theme, g.Seed);
        if (plan == null)
        {
            problems.Add(new(LevelRule.Plan, $"seed {g.Seed} no longer plans five differences"));
            return new LevelCheck(problems);
        }
        var planned = plan.ToLevel().Differences;
        if (!planned.SequenceEqual(level.Differences))
            problems.Add(new(LevelRule.Plan, "the file's areas are not the ones the generator plans for its seed (run the level tool's plan)"));
        var render = generator.Render(plan, level.Differences);
        problems.AddRange(LevelRules.CheckPixels(level, render));
        var sightings = LevelRules.Sightings(level, render);
        problems.AddRange(LevelRules.CheckSightings(level, sightings));
        return new LevelCheck(problems, Convert.ToHexString(SHA256.HashData(render.Original)), plan, sightings);
    }
}

/// <summary>What the check found of one level: the broken rules, and for a level it could draw, its picture's hash, plan and sightings.</summary>
public sealed record LevelCheck(List<RuleFault> Problems, string? Hash = null, LevelPlan? Plan = null, IReadOnlyList<Sighting>? Sightings = null);
