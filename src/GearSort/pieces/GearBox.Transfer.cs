using System.Collections;
using System.Numerics;
using GearSort.Platform;

namespace GearSort;

public partial class GearBox
{
    /// <summary>Height of a flying gear's arc, in the slot's local units.</summary>
    public const float JumpPower = 1.25f;

    /// <summary>Moves as many gears of colour id as fit from this plate to gb; true when at least one moved.</summary>
    public bool TransferGearsById(int id, GearBox gb)
    {
        var moving = new List<Gear>();
        // The receiver's list grows only after the loop, so its free space is fixed here.
        int free = gb.GetEmptySpaceCount();
        for (int count = 0; count < free; count++)
        {
            var g = currentGears.FirstOrDefault(x => x.id == id);
            if (g == null) break;
            moving.Add(g);
            g.recentlyTransfered = true;
            currentGears.Remove(g);
        }
        gb.currentGears.AddRange(moving);
        if (moving.Count == 0) return false;
        gb.ReorderGears();
        ReorderGears();
        return true;
    }

    /// <summary>Lays the gears out by list position: arrivals fly in, the others slide to their new slot.</summary>
    public void ReorderGears()
    {
        var gears = new List<Gear>();
        var parents = new List<GearNode>();
        for (int i = 0; i < currentGears.Count; i++)
        {
            var g = currentGears[i];
            var t = g.transform;
            Tweens.Kill(t);
            if (g.recentlyTransfered)
            {
                g.recentlyTransfered = false;
                gears.Add(g);
                parents.Add(gearTransform[i]);
            }
            else
            {
                t.SetParent(gearTransform[i].transform, true);
                t.TweenLocalMove(Vector3.Zero, 0.2f);
            }
            t.TweenLocalRotate(Quaternion.Identity, 0.2f);
        }
        StartCoroutine(TraverseGears(gears, parents));
        CheckGearBoxEmptyOrFull();
        if (Config.alwaysTurn) ToggleTurning(true);
    }

    /// <summary>Starts the flights of one reorder one after the other, from the end of the frame.</summary>
    public IEnumerator TraverseGears(List<Gear> gears, List<GearNode> parents)
    {
        yield return new WaitForEndOfFrame();
        for (int i = 0; i < gears.Count; i++)
        {
            StartCoroutine(GearMove(gears[i], parents[i]));
            yield return new WaitForSeconds(Config.gearDelay);
        }
        yield return new WaitForSeconds(Config.traverseTime + 0.1f);
        var flights = GameManager.Instance.visualActiveDic;
        yield return new WaitUntil(() => flights.Values.All(active => !active));
    }

    /// <summary>One gear's jump into a slot; the landing wiggles the receiving plate, clicks and pulses.</summary>
    public IEnumerator GearMove(Gear _gearOnMove, GearNode _currentParent)
    {
        if (!Alive(_gearOnMove)) yield break;
        // A later transfer may have changed this plate's list since the flight was scheduled: fly to the
        // gear's present slot, and leave a gear that has already moved on to the plate that now holds it.
        int index = currentGears.IndexOf(_gearOnMove);
        if (index < 0) yield break;
        if (gearTransform[index] != _currentParent) _currentParent = gearTransform[index];

        var cfg = Config;
        var flights = GameManager.Instance.visualActiveDic;
        var key = Guid.NewGuid();
        flights[key] = true;
        var t = _gearOnMove.transform;
        Tweens.Kill(t);
        t.TweenScale(Vector3.One, cfg.traverseTime);
        t.SetParent(_currentParent.transform, true);
        t.TweenLocalJump(Vector3.Zero, JumpPower, 1, cfg.traverseTime).SetEase(cfg.traverseEase);
        t.TweenLocalRotate(Quaternion.Identity, cfg.traverseTime).SetEase(cfg.traverseEase);
        yield return new WaitForSeconds(cfg.traverseTime);
        flights[key] = false;
        var receiver = _currentParent.GetComponentInParent<GearBox>();
        if (Alive(receiver)) receiver.WiggleAllJellies();
        Sounds.Play(SoundType.Transfer);
        Haptics.Light();
    }
}
