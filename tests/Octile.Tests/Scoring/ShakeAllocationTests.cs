namespace Octile.Tests.Scoring;

/// <summary>What the game panel's shake of a combo's clearing turn allocates once warm: nothing, however often it shakes.</summary>
[Collection(ProcessWideCollection.Name)]
public class ShakeAllocationTests
{
    [Theory]
    [InlineData(0.5f)]    // each shake ends before the next
    [InlineData(0.1f)]    // each next shake starts while the last runs, which it brings to its end first
    public void Shakes_of_the_game_panel_one_after_another_allocate_nothing_once_warm(float apart)
    {
        using var s = new ScoringScene();
        var rest = s.Panel.Transform.AnchoredPosition;
        for (int i = 0; i < 3; i++)
        {
            s.Scores.ShakeCanvas();
            s.Host.RunSeconds(apart);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 12; i++)
        {
            s.Scores.ShakeCanvas();
            s.Host.RunSeconds(apart);
        }
        long shaking = GC.GetAllocatedBytesForCurrentThread() - before;
        s.Host.RunSeconds(0.5f);
        Assert.Equal(rest, s.Panel.Transform.AnchoredPosition);
        Assert.Equal(0L, shaking);
    }
}
