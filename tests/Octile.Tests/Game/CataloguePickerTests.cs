/*
 * Checks how a roll is turned into a weighted group by RandomFigurePicker. Rolls derives boundary
 * cases from Sums, and the theory runs each against a fresh set of groups. The fact covers weights
 * that overshoot 1 and a lone group.
 */
using Octile.Game;

namespace Octile.Tests.Game;

public class CataloguePickerTests
{
    private static BlockDataGroup[] DefaultGroups() =>
        new[] { new BlockDataGroup(0.65f), new BlockDataGroup(0.04f), new BlockDataGroup(0.27f), new BlockDataGroup(0.01f), new BlockDataGroup(0.03f) };

    // Running sums of the default weights, accumulated in double from the float weights.
    private static readonly double[] Sums = BuildSums();

    private static double[] BuildSums()
    {
        var g = DefaultGroups();
        // Four sums serve five groups: about 0.65, 0.69, 0.96 and 0.97. Any roll above the last
        // falls to group 4.
        var sums = new double[4];
        double s = 0;
        for (int i = 0; i < 4; i++) { s += g[i].probability; sums[i] = s; }
        return sums;
    }

    public static TheoryData<float, int> Rolls()
    {
        var data = new TheoryData<float, int> { { 0f, 0 }, { 1f, 4 } };
        for (int i = 0; i < 4; i++)
        {
            float at = (float)Sums[i];
            // A float roll equal to the (double) sum only where the float is not above it.
            if (at <= Sums[i]) data.Add(at, i);
            data.Add(MathF.BitDecrement((float)Sums[i]), i);
            // Two float steps up clear the double sum even where the cast rounded down, so the
            // next group is due.
            data.Add(MathF.BitIncrement(MathF.BitIncrement((float)Sums[i])), i + 1);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Rolls))]
    public void A_roll_picks_the_first_group_whose_running_sum_is_not_below_it(float roll, int expected)
    {
        // Assert.Same compares references, so the picker and the expectation must share this one
        // array.
        var groups = DefaultGroups();
        Assert.Same(groups[expected], new RandomFigurePicker(groups).Pick(roll));
    }

    [Fact]
    public void The_last_group_takes_what_the_others_leave_and_its_own_weight_is_not_read()
    {
        var groups = new[] { new BlockDataGroup(0.7f), new BlockDataGroup(0.5f), new BlockDataGroup(123f) };
        Assert.Same(groups[1], new RandomFigurePicker(groups).Pick(1f)); // 0.7 + 0.5 > 1: the last group is never drawn
        var single = new[] { new BlockDataGroup(0.1f) };
        var picker = new RandomFigurePicker(single);
        // 0.99 is far above the weight 0.1, yet the only group is still returned.
        Assert.Same(single[0], picker.Pick(0.99f));
        Assert.Same(single[0], picker.Pick(0f));
    }
}
