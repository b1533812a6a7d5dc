using System.Numerics;
using Leapling.Engine;

namespace Leapling.Game;

// The endless chain: a fixed pool laid out once, then the platforms the camera left behind are moved to the front
// in batches. Nothing is made or removed after start-up.
public partial class GameManager
{
    /// <summary>Makes the pool, one copy per unit of each kind's count, then lays out the whole chain.</summary>
    public void InstatiatePlatforms()
    {
        var kinds = levelSettings.Platforms;
        for (int k = 0; k < kinds.Count; k++)
        {
            var kind = kinds[k];
            if (kind.platformPrefab is null) continue;
            for (int n = 0; n < kind.preloadCount; n++)
            {
                var record = new PreloadedPlatforms();
                var copy = Copy(kind.platformPrefab, new Vector3(0, 300, 0), Quaternion.Identity);
                record.platformTransform = copy;
                if (levelSettings.LevelStartPoint is not null) copy.SetParent(levelSettings.LevelStartPoint, keepWorld: true);
                record.minPos = kind.minPos;
                record.maxPos = kind.maxPos;
                record.platform = copy.GetComponent<Platform>();
                record.platformCollider = copy.GetComponent<BoxCollider2D>();
                preloadedPlatforms.Add(record);
                allPlatforms.Add(record);
            }
        }
        // Platforms move between these lists all run long; room for the whole pool keeps that allocation-free.
        preloadedPlatforms.EnsureCapacity(allPlatforms.Count);
        passedPlatforms.EnsureCapacity(allPlatforms.Count);
        PlacePlatforms();
    }

    /// <summary>The first placement: shuffle the whole pool and lay it out left to right.</summary>
    public void PlacePlatforms()
    {
        for (int i = 0; i < passedPlatforms.Count; i++) preloadedPlatforms.Add(passedPlatforms[i]);
        passedPlatforms.Clear();
        if (preloadedPlatforms.Count == 0) return;

        preloadedPlatforms.Shuffle(LevelRandom);

        prevPlatform = null;
        newPos = Vector2.Zero;
        curPlatform = preloadedPlatforms[0].platform;

        for (int i = 0; i < preloadedPlatforms.Count; i++)
        {
            var e = preloadedPlatforms[i];
            var p = e.platform!;

            if (prevPlatform is null) newPos.X += LeadIn(curPlatform!);
            else newPos.X += Spacing(prevPlatform, p);

            Place(e);
            p.ResetPlatform();
            newPos.X += LevelRandom.Range(e.minPos.X, e.maxPos.X);

            if (prevPlatform is not null)
            {
                if (prevPlatform.moveType == Platform.MoveType.PointsBased && prevPlatform.curPoint == p.curPoint)
                    p.InverseStartPoint();
                else if (prevPlatform.moveType == Platform.MoveType.AroundPivot && p.moveType != Platform.MoveType.PointsBased
                         && SameTurn(prevPlatform.moveSpeed, p.moveSpeed))
                    p.InverseSpeed();
            }
            prevPlatform = p;
        }
        lastPlatform = preloadedPlatforms[^1].platform;
    }

    static bool SameTurn(float a, float b) => (a > 0 && b > 0) || (a < 0 && b < 0);

    static float LeadIn(Platform first) => first.Reach;

    /// <summary>How far apart two neighbours must stand so their motions do not overlap.</summary>
    internal static float Spacing(Platform previous, Platform next)
    {
        float nextReach = next.Reach;
        // A shuttle reaches back as far as its second point goes; two shuttles meet point A to point B.
        if (previous.moveType == Platform.MoveType.PointsBased)
            return next.moveType == Platform.MoveType.PointsBased
                ? MathF.Abs(previous.pointA.X) + MathF.Abs(next.pointB.X)
                : MathF.Abs(previous.pointB.X) + nextReach;
        return previous.Reach + nextReach;
    }

    void Place(PreloadedPlatforms e)
    {
        float startX = levelSettings.LevelStartPoint?.Position.X ?? 0;
        float y = LevelRandom.Range(e.minPos.Y, e.maxPos.Y);
        e.platformTransform!.Position = new Vector3(startX + newPos.X, y, 0);
    }

    /// <summary>Moves platforms behind the camera and out of view to the passed list, and, once they outnumber
    /// those ahead, all of them to the front.</summary>
    void RecyclePlatforms()
    {
        if (camT is null) return;
        float camX = camT.Position.X;
        for (int i = 0; i < preloadedPlatforms.Count;)
        {
            var e = preloadedPlatforms[i];
            if (e.platformTransform!.Position.X < camX && e.platformCollider is not null && OutOfView(e.platformCollider))
            {
                e.platformCollider.Enabled = true;
                preloadedPlatforms.RemoveAt(i);
                passedPlatforms.Add(e);
            }
            else i++;
        }

        if (preloadedPlatforms.Count >= passedPlatforms.Count) return;

        passedPlatforms.Shuffle(LevelRandom);
        for (int i = 0; i < passedPlatforms.Count; i++)
        {
            var e = passedPlatforms[i];
            var p = e.platform!;
            if (lastPlatform is not null) newPos.X += Spacing(lastPlatform, p);
            Place(e);
            p.ResetPlatform();
            newPos.X += LevelRandom.Range(e.minPos.X, e.maxPos.X);
            lastPlatform = p;
            preloadedPlatforms.Add(e);
        }
        passedPlatforms.Clear();
    }
}
