namespace Leapling.Game;

// Difficulty steps: each applies once per run, the first frame the score reaches it, in array order.
public partial class GameManager
{
    void ApplyStep(Difficulty step)
    {
        for (int i = 0; i < allPlatforms.Count; i++)
        {
            var p = allPlatforms[i].platform;
            if (p is null) continue;
            if (p.moveType == Platform.MoveType.AroundPivot) p.OverrideSpeed(step.pivotPlatformSpeed, 0);
            else p.OverrideSpeed(step.movePlatformSpeed, step.movePlatformStopTime);
        }
    }

    void CheckDifficulty()
    {
        var steps = levelSettings.difficulties;
        for (int i = 0; i < steps.Length; i++)
        {
            var s = steps[i];
            if (score < s.scoreAmount || s.reached) continue;
            if (scoreSettings.ScoreInfo is not null) scoreSettings.ScoreInfo.Color = s.scoreTextColor;
            ApplyStep(s);
            s.reached = true;
        }
    }

    /// <summary>Back to the first step; later steps apply again as the score passes them.</summary>
    public void ResetDifficulty()
    {
        var steps = levelSettings.difficulties;
        if (steps.Length == 0) return;
        for (int i = 0; i < steps.Length; i++) steps[i].reached = i == 0;
        ApplyStep(steps[0]);
        if (scoreSettings.ScoreInfo is not null) scoreSettings.ScoreInfo.Color = steps[0].scoreTextColor;
    }
}
