namespace Tintline.Game.Player;

/// <summary>What a binding drives: the jump and the three colours.</summary>
public enum BindAction { Jump, Red, Blue, Yellow }

/// <summary>
/// The keys and pad buttons of the four actions, each with up to two keyboard keys and up to two pad buttons.
/// Up always jumps as well (the arrow kept beside whatever the jump's two keys are), and the keys that pause, show
/// the frame rate or place a practice checkpoint are never taken. Stored as one setting, e.g. <c>jump=Space,W,PadA,PadRightTrigger;red=J,...</c>.
/// </summary>
public sealed class Bindings
{
    public const string SettingKey = "bindings";
    public const int Slots = 2;
    /// <summary>The arrow that jumps whatever the jump's keys are.</summary>
    public const Key JumpArrow = Key.Up;
    static readonly Key[] Reserved = [Key.Escape, Key.PadStart, Key.F2, PracticeChoices.PlaceKey, PracticeChoices.PlacePad, Key.None];

    readonly Key[][] keys = new Key[4][];
    readonly Key[][] pad = new Key[4][];

    public Bindings()
    {
        for (int i = 0; i < 4; i++) { keys[i] = new Key[Slots]; pad[i] = new Key[Slots]; }
    }

    public static Bindings Defaults()
    {
        var b = new Bindings();
        b.Fill(BindAction.Jump, [Key.Space, Key.W], [Key.PadA, Key.PadRightTrigger]);
        b.Fill(BindAction.Red, [Key.J, Key.Digit1], [Key.PadX, Key.None]);
        b.Fill(BindAction.Blue, [Key.K, Key.Digit2], [Key.PadY, Key.None]);
        b.Fill(BindAction.Yellow, [Key.L, Key.Digit3], [Key.PadB, Key.None]);
        return b;
    }

    void Fill(BindAction a, Key[] k, Key[] p)
    {
        k.CopyTo(keys[(int)a], 0);
        p.CopyTo(pad[(int)a], 0);
    }

    public static bool IsPad(Key k) => k >= Key.PadA;

    /// <summary>The keyboard keys (or pad buttons) of an action; an empty slot is <see cref="Key.None"/>.</summary>
    public IReadOnlyList<Key> Keys(BindAction a, bool padSlots) => padSlots ? pad[(int)a] : keys[(int)a];

    /// <summary>Whether <paramref name="k"/> triggers <paramref name="a"/>.</summary>
    public bool Triggers(BindAction a, Key k) =>
        k != Key.None && (keys[(int)a].Contains(k) || pad[(int)a].Contains(k) || (a == BindAction.Jump && k == JumpArrow));

    /// <summary>The action already using <paramref name="k"/>, if any.</summary>
    public BindAction? Owner(Key k)
    {
        foreach (var a in Enum.GetValues<BindAction>())
            if (Triggers(a, k)) return a;
        return null;
    }

    /// <summary>Whether a key may be bound at all (the pause keys and the counter's key stay as they are).</summary>
    public static bool Bindable(Key k) => !Reserved.Contains(k);

    /// <summary>
    /// Puts <paramref name="k"/> into a slot of <paramref name="a"/>: a pad button goes to a pad slot, a key to a
    /// keyboard slot. Refused, with the action it belongs to, when another action uses it; a key this action already
    /// has in its other slot moves here.
    /// </summary>
    public BindResult Bind(BindAction a, int slot, Key k)
    {
        if (slot is < 0 or >= Slots) throw new ArgumentOutOfRangeException(nameof(slot));
        if (!Bindable(k)) return BindResult.Reserved;
        if (Owner(k) is BindAction owner && owner != a) return BindResult.TakenBy(owner);
        var row = IsPad(k) ? pad[(int)a] : keys[(int)a];
        if (k != JumpArrow || a != BindAction.Jump)
        {
            int other = Array.IndexOf(row, k);
            if (other >= 0 && other != slot) row[other] = row[slot];
            row[slot] = k;
        }
        return BindResult.Done;
    }

    /// <summary>Empties a slot.</summary>
    public void Clear(BindAction a, bool padSlot, int slot) => (padSlot ? pad : keys)[(int)a][slot] = Key.None;

    public string Format() => string.Join(';', Enum.GetValues<BindAction>().Select(a =>
        Name(a) + "=" + string.Join(',', keys[(int)a].Concat(pad[(int)a]).Where(k => k != Key.None))));

    static string Name(BindAction a) => a.ToString().ToLowerInvariant();

    /// <summary>Reads a stored value; null when it is not one this game writes (an unknown key, a key used twice...).</summary>
    public static Bindings? Parse(string text, out string? problem)
    {
        var b = new Bindings();
        var seen = new HashSet<BindAction>();
        problem = null;
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            if (eq < 0 || !Enum.TryParse(part[..eq].Trim(), true, out BindAction a) || !Enum.IsDefined(a) || !seen.Add(a))
            {
                problem = $"\"{part}\" names no action, or one twice";
                return null;
            }
            foreach (var name in part[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!Enum.TryParse(name, true, out Key k) || !Enum.IsDefined(k) || int.TryParse(name, out _))
                {
                    problem = $"\"{name}\" is no key";
                    return null;
                }
                if (a == BindAction.Jump && k == JumpArrow) continue;
                var row = IsPad(k) ? b.pad[(int)a] : b.keys[(int)a];
                int free = Array.IndexOf(row, Key.None);
                if (free < 0 || b.Bind(a, free, k) != BindResult.Done || row[free] != k)
                {
                    problem = $"{name} cannot go to {Name(a)}";
                    return null;
                }
            }
        }
        // An action the value leaves out keeps its defaults, unless another action has taken one of them.
        var defaults = Defaults();
        foreach (var a in Enum.GetValues<BindAction>())
        {
            if (seen.Contains(a)) continue;
            foreach (var padSlots in new[] { false, true })
                for (int s = 0; s < Slots; s++)
                {
                    var k = defaults.Keys(a, padSlots)[s];
                    if (k != Key.None && b.Bind(a, s, k) != BindResult.Done)
                    {
                        problem = $"{Name(a)}'s default {k} is taken";
                        return null;
                    }
                }
        }
        return b;
    }

    /// <summary>The stored bindings, or the defaults (with a warning) when the stored value cannot be read.</summary>
    public static Bindings Load(GameEngine engine)
    {
        var settings = engine.Settings;
        if (!settings.HasKey(SettingKey)) return Defaults();
        string text = settings.GetString(SettingKey);
        var b = Parse(text, out var problem);
        if (b != null) return b;
        engine.Log.Warning($"Stored setting \"{SettingKey}\" is unreadable ({problem}): the default controls are used.");
        return Defaults();
    }

    public void Save(IStoredSettings settings) => settings.SetString(SettingKey, Format());

    /// <summary>Back to the default controls (the stored value is dropped).</summary>
    public static Bindings Reset(IStoredSettings settings)
    {
        settings.DeleteKey(SettingKey);
        return Defaults();
    }
}

/// <summary>The answer to a bind: done, refused as a reserved key, or refused as another action's.</summary>
public readonly record struct BindResult(bool Ok, BindAction? Owner, bool IsReserved)
{
    public static readonly BindResult Done = new(true, null, false);
    public static readonly BindResult Reserved = new(false, null, true);
    public static BindResult TakenBy(BindAction a) => new(false, a, false);
}
