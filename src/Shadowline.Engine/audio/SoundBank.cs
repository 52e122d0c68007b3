namespace Shadowline.Engine;

/// <summary>
/// A sound made in code: a name and the function that makes its samples. The clip is made the
/// first time <see cref="Clip"/> is read, on whichever thread reads it, and kept; clips are
/// immutable, so one made clip serves every engine in the process.
/// </summary>
public sealed class SoundRecipe
{
    private readonly Lazy<SoundClip> _clip;

    public SoundRecipe(string name, Func<float[]> make, bool loopsSeamlessly = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(make);
        Name = name;
        LoopsSeamlessly = loopsSeamlessly;
        _clip = new Lazy<SoundClip>(() => new SoundClip(name, make(), AudioSystem.SampleRate, loopsSeamlessly), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }

    public bool LoopsSeamlessly { get; }

    /// <summary>The clip, made now if it has not been yet.</summary>
    public SoundClip Clip => _clip.Value;

    /// <summary>Whether the clip has been made.</summary>
    public bool IsMade => _clip.IsValueCreated;

    /// <summary>
    /// Starts making the clip on a worker thread, for a start that will soon play it and has
    /// other work to do meanwhile (opening the window); reading <see cref="Clip"/> then waits for
    /// that work instead of doing it again.
    /// </summary>
    public void MakeInBackground()
    {
        if (!IsMade) ThreadPool.QueueUserWorkItem(static r => _ = r.Clip, this, preferLocal: false);
    }

    public override string ToString() => Name;
}

/// <summary>
/// Sounds by name. The kit and the game keep their sounds as recipes in banks of their own, so a
/// start makes only the sounds it plays (a whole bank, music included, takes about as long to
/// make as the rest of the start), and content can name a sound by its text.
/// </summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, SoundRecipe> _byName = new(StringComparer.Ordinal);
    private readonly List<SoundRecipe> _all = new();

    /// <summary>Adds a recipe; nothing is made until its clip is first asked for.</summary>
    public SoundRecipe Add(string name, Func<float[]> make, bool loopsSeamlessly = false)
    {
        var recipe = new SoundRecipe(name, make, loopsSeamlessly);
        if (!_byName.TryAdd(name, recipe)) throw new ArgumentException($"the bank already has a sound named '{name}'", nameof(name));
        _all.Add(recipe);
        return recipe;
    }

    public IReadOnlyList<SoundRecipe> Recipes => _all;

    public bool Contains(string name) => _byName.ContainsKey(name);

    /// <summary>The clip with this name, made now if need be; null when the bank has no such sound.</summary>
    public SoundClip? Find(string name) => _byName.TryGetValue(name, out var r) ? r.Clip : null;

    /// <summary>How many of the bank's clips have been made so far.</summary>
    public int MadeCount
    {
        get
        {
            int n = 0;
            foreach (var r in _all) if (r.IsMade) n++;
            return n;
        }
    }
}
