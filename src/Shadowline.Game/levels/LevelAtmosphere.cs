using System.Globalization;
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Sound;
using static Shadowline.Game.Levels.FieldSpec;

namespace Shadowline.Game.Levels;

/// <summary>
/// How a level looks and sounds: its music piece and ambience loop from the game's bank, its sky
/// (colours, clouds, stars), fog and ambient light. Built from the level file's "Atmosphere" group onto the node of that
/// name; a level without one plays with <see cref="Default"/>. The gameplay scene puts it into
/// effect as the level starts and puts <see cref="Default"/> back when it ends.
/// </summary>
public sealed class LevelAtmosphere : Component
{
    /// <summary>The ambience name that means no ambience.</summary>
    public const string NoAmbience = "none";

    private static readonly RenderSettings Unchanged = new();

    /// <summary>The game's one look and its default gameplay piece, with no ambience.</summary>
    public static LevelAtmosphere Default { get; } = new();

    public string Music { get; init; } = GameSounds.DefaultGameplayPiece;
    public string Ambience { get; init; } = NoAmbience;
    public Color SkyTop { get; init; } = Unchanged.SkyTop;
    public Color SkyHorizon { get; init; } = Unchanged.SkyHorizon;
    public Color FogColor { get; init; } = Unchanged.FogColor;
    public float FogStart { get; init; } = Unchanged.FogStart;
    public float FogEnd { get; init; } = Unchanged.FogEnd;

    /// <summary>The light every surface gets from all round, 0 to 1 a channel.</summary>
    public Vector3 Ambient { get; init; } = Unchanged.Ambient;

    /// <summary>How much of the sky clouds cover, 0 (clear) to 1 (overcast).</summary>
    public float Clouds { get; init; } = Unchanged.Clouds;

    /// <summary>How bright the stars are, 0 (none: day) to 1.</summary>
    public float Stars { get; init; } = Unchanged.Stars;

    /// <summary>The music clip (made now if need be); the default piece when the name is not in the bank.</summary>
    public SoundClip MusicClip => GameSounds.Bank.Find(Music) ?? GameSounds.GameplayMusic;

    /// <summary>The ambience clip, or null for none.</summary>
    public SoundClip? AmbienceClip => Ambience == NoAmbience ? null : GameSounds.Bank.Find(Ambience);

    /// <summary>
    /// Starts making the piece and the ambience on worker threads while the level is set up, so
    /// that its first frame, which plays them, does not wait for them.
    /// </summary>
    public void PrepareSound()
    {
        foreach (var recipe in GameSounds.Bank.Recipes)
            if (recipe.Name == Music || recipe.Name == Ambience) recipe.MakeInBackground();
    }

    /// <summary>
    /// Puts the look into the renderer's settings. The player's fog and sky switches are the
    /// settings store's and stay as they are.
    /// </summary>
    public void ApplyLook(RenderSettings settings)
    {
        settings.SkyTop = SkyTop;
        settings.SkyHorizon = SkyHorizon;
        settings.FogColor = FogColor;
        settings.FogStart = FogStart;
        settings.FogEnd = FogEnd;
        settings.Ambient = Ambient;
        settings.Clouds = Clouds;
        settings.Stars = Stars;
    }

    /// <summary>The "Atmosphere" group: one mapping, every field optional.</summary>
    public static readonly ContentKind Kind = new()
    {
        Name = "Atmosphere",
        DefaultName = "Atmosphere",
        Fields = new[]
        {
            Text("music", GameSounds.DefaultGameplayPiece),
            Text("ambience", NoAmbience),
            new FieldSpec("skyTop", FieldType.Color, Unchanged.SkyTop),
            new FieldSpec("skyHorizon", FieldType.Color, Unchanged.SkyHorizon),
            new FieldSpec("fogColor", FieldType.Color, Unchanged.FogColor),
            Float("fogStart", Unchanged.FogStart, 0),
            Positive("fogEnd", Unchanged.FogEnd),
            new FieldSpec("ambient", FieldType.Color, ToColor(Unchanged.Ambient)),
            new FieldSpec("clouds", FieldType.Float, Unchanged.Clouds) { Min = 0, Max = 1 },
            new FieldSpec("stars", FieldType.Float, Unchanged.Stars) { Min = 0, Max = 1 },
        },
        Build = (item, ctx) =>
        {
            var node = ctx.Parent.CreateChild("Atmosphere");
            node.AddComponent(new LevelAtmosphere
            {
                Music = item.Text("music"),
                Ambience = item.Text("ambience"),
                SkyTop = item.Color("skyTop"),
                SkyHorizon = item.Color("skyHorizon"),
                FogColor = item.Color("fogColor"),
                FogStart = item.Float("fogStart"),
                FogEnd = item.Float("fogEnd"),
                // Left out, the renderer's own value stays exact rather than rounded to a colour.
                Ambient = item.Given("ambient") ? ToVector(item.Color("ambient")) : Unchanged.Ambient,
                Clouds = item.Float("clouds"),
                Stars = item.Float("stars"),
            });
            return node;
        },
        Check = (item, report) =>
        {
            var music = item.Text("music");
            if (!GameSounds.GameplayPieces.Contains(music))
                report(item.LineOf("music"), $"\"music\": no gameplay piece named \"{music}\" (known: {string.Join(", ", GameSounds.GameplayPieces)})");
            var ambience = item.Text("ambience");
            if (ambience != NoAmbience && !GameSounds.Ambiences.Contains(ambience))
                report(item.LineOf("ambience"), $"\"ambience\": no ambience named \"{ambience}\" (known: {NoAmbience}, {string.Join(", ", GameSounds.Ambiences)})");
            float start = item.Float("fogStart"), end = item.Float("fogEnd");
            if (start >= end)
                report(item.LineOf(item.Given("fogEnd") ? "fogEnd" : "fogStart"), $"the fog must start nearer than it ends: fogStart {start.ToString(CultureInfo.InvariantCulture)}, fogEnd {end.ToString(CultureInfo.InvariantCulture)}");
        },
    };

    private static Color ToColor(Vector3 v) => Color.FromFloats(v.X, v.Y, v.Z);

    private static Vector3 ToVector(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
}
