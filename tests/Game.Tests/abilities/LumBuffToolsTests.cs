/*
 * Checks the store of extra amounts that buffs and skills keep per id and kind. Amounts with a
 * limited number of uses live in CountedParam and permanent ones in ExtraParam, and a read returns
 * the sum of both while spending one use of the counted part. The tools need OnInit before use,
 * which the constructor does for each test. The last test covers the separate static store of
 * LumMagicExtra, which keeps lists instead of sums.
 */
using Game.Abilities;
using static Game.Abilities.LumBuffTools.ExtraType;

namespace Game.Tests.Abilities;

[Collection(Core.StaticStateCollection.Name)]
public sealed class LumBuffToolsTests
{
    private readonly LumBuffTools tools = new();

    public LumBuffToolsTests() => tools.OnInit();

    [Fact]
    public void A_one_use_entry_is_read_once_and_two_writes_before_the_read_are_summed()
    {
        tools.OnStorageExtraParam(7, 500, 1, SkillCooling);
        tools.OnStorageExtraParam(7, 500, 1, SkillCooling);
        // 500 + 500 are merged into one entry that a single read spends; the two writes of one use
        // each do not allow two reads.
        Assert.Equal(1000, tools.OnGetExtraParam(7, SkillCooling));
        Assert.Equal(0, tools.OnGetExtraParam(7, SkillCooling));
    }

    [Fact]
    public void Uses_count_down_and_the_last_read_removes_the_entry()
    {
        tools.OnStorageExtraParam(7, 40, 3, SkillBefore);
        Assert.Equal([40L, 40L, 40L, 0L], Enumerable.Range(0, 4).Select(_ => tools.OnGetExtraParam(7, SkillBefore)));
        // Only the entry for the kind goes; the inner map for id 7 stays, now empty.
        Assert.Empty(tools.CountedParam![7]);
    }

    [Fact]
    public void A_permanent_entry_stays_and_a_delete_brings_it_to_zero_without_removing_it()
    {
        tools.OnStorageExtraParam(3, 250, -1, Duration);
        Assert.Equal(250, tools.OnGetExtraParam(3, Duration));
        Assert.Equal(250, tools.OnGetExtraParam(3, Duration));
        // A delete subtracts the amount, 250 - 250 = 0, and keeps the key.
        tools.OnDeleteParam(3, 250, Duration);
        Assert.Equal(0, tools.OnGetExtraParam(3, Duration));
        Assert.True(tools.ExtraParam![3].ContainsKey(Duration));
    }

    [Fact]
    public void One_use_and_permanent_amounts_of_one_key_stay_apart()
    {
        // A use count of 0 means permanent, just as -1 does below. The first read gives 100 + 30 =
        // 130 and spends the 30, so later reads give 100.
        tools.OnStorageExtraParam(9, 100, 0, BuffProbability);
        tools.OnStorageExtraParam(9, 30, 1, BuffProbability);
        Assert.Equal(130, tools.OnGetExtraParam(9, BuffProbability));
        Assert.Equal(100, tools.OnGetExtraParam(9, BuffProbability));

        // The reverse order: a permanent write after a one-use one must not be spent with it.
        tools.OnStorageExtraParam(10, 30, 1, BuffProbability);
        tools.OnStorageExtraParam(10, 100, -1, BuffProbability);
        Assert.Equal(130, tools.OnGetExtraParam(10, BuffProbability));
        Assert.Equal(100, tools.OnGetExtraParam(10, BuffProbability));
        tools.OnDeleteParam(10, 100, BuffProbability);
        Assert.Equal(0, tools.OnGetExtraParam(10, BuffProbability));
    }

    [Fact]
    public void Reading_a_kind_never_stored_gives_zero_and_creates_nothing()
    {
        Assert.Equal(0, tools.OnGetExtraParam(1, Delay));
        tools.OnDeleteParam(1, 5, Delay);
        // Neither a read nor a delete may create an inner map for an unknown id.
        Assert.Empty(tools.ExtraParam!);
        Assert.Empty(tools.CountedParam!);
    }

    [Fact]
    public void UnInit_forgets_everything_and_a_later_write_starts_a_fresh_store()
    {
        tools.OnStorageExtraParam(1, 5, 0, Delay);
        tools.UnInit();
        Assert.Equal(0, tools.OnGetExtraParam(1, Delay));
        // Works without a second OnInit: the write itself has to create the store again.
        tools.OnStorageExtraParam(1, 6, 0, Delay);
        Assert.Equal(6, tools.OnGetExtraParam(1, Delay));
    }

    [Fact]
    public void The_magic_extra_store_keeps_duplicates_and_removes_the_first_occurrence()
    {
        // The store is static, so it is emptied before and after, or entries would leak between
        // tests.
        LumMagicExtra.ExtraParam.Clear();
        LumMagicExtra.OnStorageExtraParam(100, 5);
        LumMagicExtra.OnStorageExtraParam(100, 6);
        LumMagicExtra.OnStorageExtraParam(100, 5);
        LumMagicExtra.OnDeleteParam(100, 5);
        // From 5, 6, 5 the first 5 goes, which leaves 6, 5 in their old order.
        Assert.Equal([6L, 5L], LumMagicExtra.OnGetExtraParam(100)!);
        Assert.Null(LumMagicExtra.OnGetExtraParam(101));
        LumMagicExtra.ExtraParam.Clear();
    }
}
