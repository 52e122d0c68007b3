using TaskManagment;
using Shadowline.Game.Frontend;
using Shadowline.Engine;
using Shadowline.Game.Core;

namespace Shadowline.Game.Mission;

// Stand-in until the kit's soldier behaviour lands; the game's hooks go on it then.
public class AI : Component
{
    public bool huntPlayer;
    public bool soldierLive = true;
    public bool stayOnPosition;
    public bool delayOnWayPoint;

    public void AttakOnPlayer() => huntPlayer = true;
}
