using System.Globalization;
using Shadowline.Engine;
using Shadowline.Engine.UI;

namespace Shadowline.Game.World;

/// <summary>A small readout of a hit point's name and a score.</summary>
public sealed class HitAnalyser : Component, IActivate
{
    public SceneObject? Obj;
    public Text? hitPointName;
    public Text? scoreValue;

    public void OnActivated() => Obj?.SetActive(false);

    public void OnSetHit(string HitPoint, int score)
    {
        if (hitPointName != null) hitPointName.Content = HitPoint;
        // The invariant culture keeps the number's format independent of the machine's locale.
        if (scoreValue != null) scoreValue.Content = score.ToString(CultureInfo.InvariantCulture);
        Obj?.SetActive(true);
    }

    public void DeactiveObj() => Obj?.SetActive(false);
}

/// <summary>Closes a hit readout from a button.</summary>
public sealed class HitControler : Component
{
    public HitAnalyser? hitAna;

    public void DeactiveObj() => hitAna?.DeactiveObj();
}
