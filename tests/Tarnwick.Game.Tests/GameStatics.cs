using Tarnwick.Game.Combat;
using Tarnwick.Game.Menus;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Services;
using Xunit;

namespace Tarnwick.Game.Tests;

/// <summary>
/// Tests that touch the game's program-wide values join this collection: they never run in parallel
/// with each other, and each starts from the values of a fresh run.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "GameStatics";
}

/// <summary>Puts every program-wide value of the game back to its value at program start.</summary>
public static class GameStatics
{
    public static void Reset()
    {
        GameManager.ResetProgramValues();
        GameManager1.ResetProgramValues();
        game_starter.IsSniperOn = false;
        game_starter._heli_work_started = false;
        LogController.can_show_logs = true;
        LogController.server_down = false;
        preloadingscene.ignore_country = false;
        game_data.ResetInstance();
        SmoothMouseLook.sensitivityAmt = 4f;
        SmoothMouseLook.CanCalledOnce = false;
        AutoAimHandler.AutoAImAllowed = true;
        disable_auto_shoot.disableAuto_shoot = true;
        WeaponEffects.instance = null;
        FlameThrougher.instance = null;
        WeaponObjectPool.instance = null;
    }
}

/// <summary>Base of a test class that uses the program-wide values: reset before and after each test.</summary>
[Collection(GameStaticsCollection.Name)]
public abstract class GameStaticsTest : IDisposable
{
    protected GameStaticsTest() => GameStatics.Reset();

    public virtual void Dispose()
    {
        GameStatics.Reset();
        GC.SuppressFinalize(this);
    }
}
