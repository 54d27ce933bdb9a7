/*
 * Turns a finished ContentPlan into the JSON files under data/, which refer to pictures, clips and
 * chat scripts by content-relative path. Each plan list is projected into data records and handed
 * to JsonOut, while ForgeContext.Out supplies the absolute path to write to. The sound table and
 * the notification file follow, and neither depends on the plan. Nothing here draws or encodes
 * media, so the paths must agree with what the generators produce.
 */
using MurmurManor.ContentForge.Art;
using MurmurManor.ContentForge.Audio;
using MurmurManor.ContentForge.Plan;

namespace MurmurManor.ContentForge.Data;

/// <summary>Writes the data assets under data/: question catalogues, character list, chat scripts, audio table.</summary>
internal static class Catalogues
{
    /// <summary>
    /// Both the file written and the reference stored in the character list come from here, so the
    /// two cannot drift apart.
    /// </summary>
    public static string ChatPath(CharacterDesign ch) => $"data/chat/{ch.Id}.json";

    public static void Write(ForgeContext ctx, ContentPlan plan)
    {
        var voices = plan.Voices.Select(v => new GuessData
        {
            Index = v.Index,
            VideoClip = v.ClipPath,
            AnswerImg = CharacterPictures.CardPath(v.Character),
            NameVideo = v.NameVideo,
            SpriteCollection = CharacterPictures.ThumbPath(v.Character),
            IsLock = v.Locked,
        }).ToList();
        // The serializer has no naming policy, so the anonymous member name becomes the key as
        // spelled: DataList here, dataList in the character and chat files. Changing its case
        // changes the format.
        JsonOut.Write(ctx.Out("data/GuessAsset.json"), new { DataList = voices });

        // A clip served remotely gets a null VideoClip and is known only by NameVideo, for example
        // illusion_03; a built-in one carries both.
        var illusions = plan.Illusions.Select(il => new GuessIllusionData
        {
            Index = il.Index,
            VideoClip = il.BuiltIn ? il.ClipPath : null,
            AnswerImg = CharacterPictures.CardPath(il.Character),
            NameVideo = il.NameVideo,
            QuestionImg = il.PicturePath,
        }).ToList();
        JsonOut.Write(ctx.Out("data/GuessIllusionAsset.json"), new { DataList = illusions });

        var characters = new List<CharacterConfig>();
        foreach (var call in plan.Calls)
        {
            var ch = call.Character;
            // Ids count from 1 in script order, so the exchange at position 0 gets Id 1.
            var script = ch.Chat.Select((qa, i) => new QuestionAndAnswerData { Id = i + 1, Question = qa.Question, Answer = qa.Answer }).ToList();
            JsonOut.Write(ctx.Out(ChatPath(ch)), new { dataList = script });
            characters.Add(new CharacterConfig
            {
                Index = call.Index,
                Icon = CharacterPictures.IconPath(ch),
                NameCharacter = ch.DisplayName,
                ScaryCharacter = ch.Id,
                IsLocked = call.Locked,
                QuestionAndAnswerAsset = ChatPath(ch),
                VideoCall = new VideoCall { Clip = call.BuiltIn ? call.ClipPath : null, VideoName = call.VideoName },
            });
        }
        JsonOut.Write(ctx.Out("data/ScaryCharacterAsset.json"), new { dataList = characters });

        var audio = SoundEffects.Table.Select(t => new AudioData { AudioType = t.Type, AudioClip = t.Path }).ToList();
        // The random set is written as an empty array, which keeps its key present in the file.
        JsonOut.Write(ctx.Out("data/AudioAsset.json"), new { audioDataSet = audio, audioRandomAsset = Array.Empty<object>() });

        Notifications.Write(ctx);
        ctx.Log("catalogues: voice, illusion, characters, chat, audio, notifications");
    }
}
