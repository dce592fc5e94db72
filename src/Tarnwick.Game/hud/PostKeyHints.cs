using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hud;

/// <summary>
/// The key hints along the bottom of the mouse player's view follow the fight: walking, jumping and
/// crouching on foot; the use key for a belt at the machine-gun post; the scope at the sniper's nest.
/// </summary>
public sealed class PostKeyHints : Behaviour
{
    public const string AtGunPost = "MOUSE aim   LEFT fire   R reload   ENTER take a belt   H med kit   N air strike   ESC pause";
    public const string AtNest = "MOUSE aim   RIGHT scope   LEFT fire   R reload   H med kit   N air strike   ESC pause";

    public Text? Label;
    public game_starter? Starter;

    protected override void Update()
    {
        if (Label is null || Starter is null) return;
        Label.Content = Starter.IsGunner ? AtGunPost : game_starter.IsSniperOn ? AtNest : MissionPanels.KeyHintText;
    }
}
