using Tarnwick.Game.Combat;
using Tarnwick.Platform;

// The player rig's links to the drawn weapon, and the mission starter's calls into the weapon inventory.

namespace Tarnwick.Game.Player
{
    public partial class FPSPlayer
    {
        /// <summary>The drawn weapon (set by <see cref="PlayerWeapons"/> at every switch).</summary>
        public WeaponBehavior? WeaponBehaviorComponent;
    }

    public partial class Ironsights
    {
        /// <summary>The drawn weapon (set by <see cref="PlayerWeapons"/> at every switch).</summary>
        public WeaponBehavior? WeaponBehaviorComponent;
    }
}

namespace Tarnwick.Game.Mission
{
    public partial class game_starter
    {
        /// <summary>The player's weapon inventory.</summary>
        public PlayerWeapons? PLayerWeaponScript;
        /// <summary>The rig's weapons by inventory index.</summary>
        public WeaponBehavior[] WeaponsAvailable = [];

        partial void SwitchModuleWeapon(int slot) => PLayerWeaponScript?.SwitchWeaponAccordingToModule(slot);

        partial void GrantOwnedWeapons()
        {
            for (int i = 1; i < WeaponsAvailable.Length; i++)
                if (WeaponsAvailable[i] is { } w && SaveStore.HasKey(i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "weapon"))
                    w.haveWeapon = true;
        }
    }
}

namespace Tarnwick.Game.Services
{
    public partial class AdManager
    {
        /// <summary>A rewarded video is loaded and can be offered (set by the video network client).</summary>
        public bool RewardedVideoReady;

        /// <summary>Whether a rewarded video is ready to be offered (the ammunition offer asks before it opens).</summary>
        public bool IsRewardedVideiLoaded_Victory() => RewardedVideoReady;
    }
}
