using System.Globalization;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Hud;
using Tarnwick.Game.Services;
using Tarnwick.Platform;

namespace Tarnwick.Game.Mission;

// Kill accounting: each placed soldier leaves the count once, by its death (EnemyDiedNew, sent by its
// damage component) or, if it never gets to fight, by being counted out (EnemyCountedOut, sent by its
// behaviour component when it removes itself at spawn or finds no walkable ground).
public partial class EnemyWaveSystem
{
    // ---- configuration: interface and voice ----
    public InGameGUI? InGameGuiScript;
    public AudioSource? VocalAudio;
    public AudioClip? DeadSound;
    public AudioClip? FirstPoint;
    public AudioSource? VocalSoundsForGunner;
    public AudioClip? AfterLastAssault;

    /// <summary>Modules that have ended by their last kill, for the interface and tests.</summary>
    public bool AssaulterModuleOver;

    /// <summary>Soldiers counted out without a kill (removed at spawn, stranded off the ground).</summary>
    public int SoldiersCountedOut;

    /// <summary>The target of the kill race was reached and the win was asked for.</summary>
    public bool TdmWon;

    /// <summary>A soldier placed by this controller (not a companion) has died.</summary>
    public void EnemyDiedNew(bool isSniperEnemy) => SoldierLeft(isSniperEnemy, killed: true);

    /// <summary>
    /// A soldier this controller placed leaves without being killed. It still leaves the count, or the
    /// module would wait for ever for a death that cannot come; no kill is credited.
    /// </summary>
    public void EnemyCountedOut(AI soldier)
    {
        if (!soldier.countedByWaves || soldier.CharacterDamageComponent is { IsCompanion: true }) return;
        soldier.countedByWaves = false;
        SoldiersCountedOut++;
        SoldierLeft(soldier.IsSniper, killed: false);
    }

    private void SoldierLeft(bool isSniperEnemy, bool killed)
    {
        if (IsCombinedGamePlay)
        {
            if (killed) GameManager.soldier_killed += 1;
            if (InAssaulterModule)
            {
                TotalAssaulterEnemiesInThisLevel -= 1;
                if (TotalAssaulterEnemiesInThisLevel > 0)
                {
                    SpawnAssaulterEnemies_CombinedGamePlay(Player?.Transform, false);
                    if (TotalAssaulterEnemiesInThisLevel > 0) return;
                }
                EndAssaulterModule();
            }
            else if (InGunnerModule) OnGunnerEnemyDied(isSniperEnemy);
            else if (InSniperModule) OnSniperEnemyDied(isSniperEnemy);
            return;
        }

        TotalEnemiesSpawned -= 1;
        if (killed) GameManager.soldier_killed += 1;
        if (MachineGunInstantiated)
        {
            if (TotalEnemiesSpawned <= 0) OnMachineGunWaveCleared();
            return;
        }
        if (GameManager.ModeNum != 0)
        {
            if (killed)
            {
                if (VocalAudio is not null && DeadSound is not null) VocalAudio.PlayOneShot(DeadSound);
                InGameGuiScript?.Object.SendMessage("UpdateDeathCounts");
                if (GameManager.soldier_killed == 1 && VocalAudio is not null && FirstPoint is not null) VocalAudio.PlayOneShot(FirstPoint);
                if (GameManager.soldier_killed >= GameManager.EnemiesTdm)
                {
                    TdmWon = true;
                    (GameManagerScript?.Object ?? Object).SendMessage("CallGameWon");
                    return;
                }
            }
            RespawnTdm(isSniperEnemy);
            return;
        }
        if (TotalEnemiesSpawned > 0) return;
        int level = GameManager.level_no;
        int waves = (uint)level < (uint)MyLevels.Length ? MyLevels[level].NumOfWaves.Length : 0;
        if (WaveSpawned < waves)
        {
            CheckDistanceAndSpawnEnemyNew(Player?.Transform);
            return;
        }
        OpenMachineGunPost();
    }

    private void EndAssaulterModule()
    {
        InAssaulterModule = false;
        AssaulterModuleOver = true;
        if (LogController.can_show_logs) Log.Info("Assault module over");
        OnAssaulterModuleEnded();
    }

    /// <summary>Team deathmatch: one soldier in place of the one that fell, protected while it blinks.</summary>
    private void RespawnTdm(bool isSniperEnemy)
    {
        var starter = StarterScript;
        if (starter is null) return;
        var points = isSniperEnemy ? starter.SpawningPointsSniperEnemyTdm : starter.SpawningPointsEnemyTdm;
        var template = isSniperEnemy ? SniperEnemy : EnemyToSpawnTdm;
        if (points.Length == 0 || template is null)
        {
            Log.Error("EnemyWaveSystem: no team deathmatch " + (isSniperEnemy ? "sniper " : "") + "points or template to respawn at");
            return;
        }
        var point = points[World.Random.Range(0, points.Length)];
        if (point is null) return;
        var soldier = Scene.Instantiate(template, point.Position, System.Numerics.Quaternion.Identity);
        Counted(soldier);
        TotalEnemiesSpawned += 1;
        if (!isSniperEnemy && soldier.GetComponent<CharacterDamage>() is { } cd) SetSpawnProtection(cd);
        if (soldier.GetComponent<AI>() is { } ai) { ai.huntPlayer = true; ai.IsAllowToAttack = true; }
        EnemySpawned.Add(soldier);
    }

    /// <summary>Spawn protection of a respawned soldier: no damage while it blinks.</summary>
    private static void SetSpawnProtection(CharacterDamage soldier)
    {
        soldier.CanGetDamage = false;
        soldier.CanBlink = true;
    }

    /// <summary>Wave flow: the last foot wave has fallen, the machine-gun post opens.</summary>
    private void OpenMachineGunPost()
    {
        MachineGunInstantiated = true;
        var posts = StarterScript?.Gunners ?? [];
        if (posts.Length == 0)
        {
            Log.Error("EnemyWaveSystem: the wave flow has no machine-gun post to open");
            return;
        }
        MachineGunSelectedNum = World.Random.Range(0, posts.Length);
        posts[MachineGunSelectedNum]?.SetActive(true);
        if (VocalSoundsForGunner is not null && AfterLastAssault is not null) VocalSoundsForGunner.PlayOneShot(AfterLastAssault);
        if (LogController.can_show_logs) Log.Info("machine gun post " + MachineGunSelectedNum.ToString(CultureInfo.InvariantCulture) + " open");
    }

    /// <summary>Marks a soldier this controller placed, so it is counted out if it never fights.</summary>
    private static void Counted(SceneObject soldier)
    {
        if (soldier.GetComponent<AI>() is { } ai) ai.countedByWaves = true;
    }

    // Hooks the module transitions and the Gunner and Sniper modules fill in.
    partial void OnAssaulterModuleEnded();
    partial void OnGunnerEnemyDied(bool isSniperEnemy);
    partial void OnSniperEnemyDied(bool isSniperEnemy);
    partial void OnMachineGunWaveCleared();

    // ------------------------------------------------------------------ group orders carried out

    partial void ApplySoldierOrder(SceneObject soldier, SoldierOrder order)
    {
        var ai = soldier.GetComponent<AI>();
        if (ai is null) return;
        switch (order)
        {
            case SoldierOrder.AllowAttackAndHunt: ai.IsAllowToAttack = true; ai.huntPlayer = true; break;
            case SoldierOrder.Stop: ai.IsAllowToAttack = false; ai.huntPlayer = false; break;
            case SoldierOrder.WithdrawAttack: ai.IsAllowToAttack = false; break;
            case SoldierOrder.AllowAttack: ai.IsAllowToAttack = true; break;
            case SoldierOrder.Hunt: ai.huntPlayer = true; break;
        }
    }

    /// <summary>After the player's death: the latest group stops thinking and firing and falls silent.</summary>
    public void MakeEnemiesDisableAfterGameFail()
    {
        for (int i = 0; i < EnemySpawned.Count; i++)
        {
            if (EnemySpawned[i] is not { IsAlive: true } s || s.GetComponent<AI>() is not { } ai) continue;
            ai.Enabled = false;
            if (ai.NPCAttackComponent is { } gun) gun.Enabled = false;
            ai.PlayerDied = true;
        }
    }

    /// <summary>A new list of the latest group's soldiers that are attacking now.</summary>
    public List<SceneObject> GiveAttackingEnemies()
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < EnemySpawned.Count; i++)
            if (EnemySpawned[i] is { IsAlive: true } s && s.GetComponent<AI>() is { AmAttacking: true }) list.Add(s);
        return list;
    }

    /// <summary>The first soldier of the latest group (none when the group is empty).</summary>
    public SceneObject? GiveEnemy() => EnemySpawned.Count > 0 ? EnemySpawned[0] : null;
}
