/*
 * Checks the lookups of the catalogue assets on small lists built in memory, without the loader or
 * any files. They all search by a stored number or character, take the first match, and report a
 * miss with null or ScaryCharacter.None instead of throwing.
 */
namespace MurmurManor.Game.Tests.Data;

public class CatalogueLookupTests
{
    /// <summary>
    /// The video name records the position, so entries with equal indices can be told apart: 0, 1,
    /// 1 gives v0, v1, v2.
    /// </summary>
    private static GuessAsset Voices(params int[] indices)
        => new() { DataList = indices.Select((index, p) => new GuessData { index = index, nameVideo = "v" + p }).ToList() };

    private static GuessIllusionAsset Illusions(params int[] indices)
        => new() { DataList = indices.Select((index, p) => new GuessIllusionData { index = index, nameVideo = "v" + p }).ToList() };

    /// <summary>
    /// In the first row two entries have index 1 and v1, the earlier one, must win. An unknown
    /// index and an empty list both give null.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 1 }, 1, "v1")]
    [InlineData(new[] { 0, 1, 2 }, 2, "v2")]
    [InlineData(new[] { 0, 1, 2 }, 5, null)]
    [InlineData(new int[0], 0, null)]
    public void QuestionLookupsReturnTheFirstEntryWithTheIndex(int[] indices, int wanted, string? expected)
    {
        Assert.Equal(expected, Voices(indices).GetData(wanted)?.NameVideo);
        Assert.Equal(expected, Illusions(indices).GetData(wanted)?.NameVideo);
    }

    [Fact]
    public void ChatLookupIsByIdNotPosition()
    {
        // Ids and positions disagree on purpose: id 0 is at position 1, and id 1 does not exist
        // although position 1 does.
        var chat = new QuestionAndAnswerAsset
        {
            dataList = { new() { ID = 4, Answer = "first" }, new() { ID = 0, Answer = "second" }, new() { ID = 4, Answer = "third" } },
        };

        Assert.Equal("second", chat.GetData(0)?.Answer);
        Assert.Equal("first", chat.GetData(4)?.Answer);
        Assert.Null(chat.GetData(1));
    }

    [Fact]
    public void CharacterLookupsTakeTheFirstMatchAndSayNoneWhenMissing()
    {
        // Index 2 and Pip each occur twice, in different pairs, so each lookup must stop at its
        // own first match.
        var characters = new ScaryCharacterAsset
        {
            dataList =
            {
                new() { Index = 2, NameCharacter = "a", scaryCharacter = ScaryCharacter.Tock },
                new() { Index = 5, NameCharacter = "b", scaryCharacter = ScaryCharacter.Pip },
                new() { Index = 2, NameCharacter = "c", scaryCharacter = ScaryCharacter.Pip },
            },
        };

        Assert.Equal("a", characters.GetConfig(2)?.NameCharacter);
        Assert.Equal("b", characters.GetConfig(ScaryCharacter.Pip)?.NameCharacter);
        Assert.Null(characters.GetConfig(9));
        Assert.Null(characters.GetConfig(ScaryCharacter.Delve));
        Assert.Equal(ScaryCharacter.Pip, characters.GetCharacterType(5));
        // The type lookup returns an enum value, so a miss is None where GetConfig gives null.
        Assert.Equal(ScaryCharacter.None, characters.GetCharacterType(9));
        Assert.Equal(3, characters.GetCount());
        Assert.Equal(ScaryCharacter.None, new ScaryCharacterAsset().GetCharacterType(0));
    }
}
