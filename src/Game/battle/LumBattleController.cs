using Engine.Rendering;
using Engine.UI;

namespace Game.Battle;

/// <summary>
/// Keeps the bound battle agents, knows the battle canvas, and turns the root behaviour's frame steps into battle
/// steps: each agent in battle runs its passes as often as its speed factor says.
/// </summary>
public class LumBattleController : Behaviour
{
    public bool IsInit;
    public Camera? DuelCamera;
    public Canvas? BattleCanvas;
    public Transform? EnemyRoot;
    public Transform? AttackRoot;
    public Transform? BattleRoot;
    public CanvasGroup? CanvasRoot;
    public int BattleInitOrder;
    public PooledSet<LumBattleAgent> mAgents = new(4);

    // The walk copies the set first, so a script that binds or deletes an agent from inside a pass changes the
    // set for the next frame's walk without disturbing this one.
    private LumBattleAgent?[] walk = new LumBattleAgent?[4];

    public void OnInit()
    {
        IsInit = true;
        LumUnitDispatcher.OnInit();
        // Views drawn straight onto the screen have no interface camera; the battle's own camera then draws it.
        DuelCamera = LumViewMgr.Instance.ViewCamera ?? Camera.Main;
        BattleRoot = LumSingle.root is { } root ? root.Transform.Find("BattleRoot") : null;
        if (BattleRoot is not null)
        {
            CanvasRoot = LumEngineTools.GetCom<CanvasGroup>(BattleRoot, "Canvas/root");
            EnemyRoot = BattleRoot.Find("Canvas/root/enemy");
            AttackRoot = BattleRoot.Find("Canvas/root/attack");
            BattleCanvas = LumEngineTools.GetCom<Canvas>(BattleRoot, "Canvas");
        }
        BattleInitOrder = BattleCanvas?.SortingOrder ?? 0;
    }

    public void OnUpdate()
    {
        if (!IsInit)
        {
            return;
        }
        var n = Snapshot();
        for (var i = 0; i < n; i++)
        {
            var agent = walk[i]!;
            walk[i] = null;
            agent.OnUpdate();
        }
    }

    public void OnLateUpdate()
    {
        if (!IsInit)
        {
            return;
        }
        var n = Snapshot();
        for (var i = 0; i < n; i++)
        {
            var agent = walk[i]!;
            walk[i] = null;
            if (agent.IngBattle && agent.Multi <= agent.Threshold)
            {
                agent.RunLatePasses();
            }
        }
    }

    private int Snapshot() => mAgents.CopyTo(ref walk);

    public void OnUnAsset()
    {
        if (!IsInit)
        {
            return;
        }
        foreach (var agent in mAgents)
        {
            agent.OnUnAsset();
        }
        mAgents.Clear();
    }

    public void OnBindingAgent(LumBattleAgent? agent)
    {
        if (agent is null || mAgents.Contains(agent))
        {
            return;
        }
        mAgents.Add(agent);
        agent.OnInit(this);
    }

    public void OnDeleteAgent(LumBattleAgent? agent)
    {
        if (agent is null || !mAgents.Contains(agent))
        {
            return;
        }
        agent.OnUnAsset();
        mAgents.Remove(agent);
    }

    /// <summary>The unit-skill row for a unit model: the row itself when shared or the model's, else the model's row based on it.</summary>
    public Config_UnitsSkill? OnBindingSkillDeploy(int skillId, int resId)
    {
        var row = Config_UnitsSkill.GetData(skillId);
        if (row is null)
        {
            return null;
        }
        if (row.ResId == 0 || row.ResId == resId)
        {
            return row;
        }
        foreach (var other in Config_UnitsSkill.Datas.Values)
        {
            if (other.ResId == resId && other.BasicId == row.UID)
            {
                return other;
            }
        }
        return null;
    }
}
