/*
 * Keeps the player's settings, guess progress and unlock lists in one DataSaveUser record.
 * DataManager calls LoadData first and NewData only when no stored key exists; after that the
 * query methods read the record in memory. Each Set, Add, Reset and Unlock method changes that
 * record and then calls SaveData, which rewrites it whole under the class name. The illusion
 * record held beside it takes no part in saving or loading.
 */
using System.Globalization;

/// <summary>Saver of the player's settings, voice-game progress and unlocks; every change is stored at once.</summary>
public class DataUser : GameData
{
    public DataSaveUser dataSave = new();
    // Kept in memory only; the illusion progress that counts is stored by DataIllusionUser.
    public DataSaveIllusion dataSaveIllusion = new();

    /// <summary>
    /// Assigning a record here swaps it in memory only; SaveData has to follow for it to be stored.
    /// </summary>
    public DataSaveUser DataSave
    {
        get => dataSave;
        set => dataSave = value;
    }

    public DataSaveIllusion DataSaveIllusion
    {
        get => dataSaveIllusion;
        set => dataSaveIllusion = value;
    }

    /// <summary>
    /// Does not save, so the key is first written by a later setter or by DataManager's save on
    /// pause or quit.
    /// </summary>
    public override void NewData()
    {
        // Read once so that startTime and its text describe the same moment; the text's layout
        // follows the device's culture.
        var now = DateTime.Now;
        dataSave = new DataSaveUser
        {
            startTime = now,
            startTimeString = now.ToString("G", CultureInfo.CurrentCulture),
        };
        dataSaveIllusion = new DataSaveIllusion();
    }

    public override void SaveData() => DataManager.Instance.SaveData(GetName(), dataSave);

    public override void LoadData()
    {
        var record = DataManager.Instance.LoadData<DataSaveUser>(GetName());
        // Returning early keeps the present record. If the stored text was unreadable, DataManager
        // has already removed its key, so HasData is false and Initiate goes on to NewData.
        if (record == null) return;
        // A stored "null" list would break every lookup below.
        record.startTimeString ??= string.Empty;
        record.characterCallUnlockList ??= new();
        record.questionHasUsed ??= new();
        record.videoIdUnlockList ??= new();
        dataSave = record;
    }

    public bool HasSound() => dataSave.isSoundOn;

    public bool HasMusic() => dataSave.isMusicOn;

    public bool HasVibration() => dataSave.isVibrationOn;

    public void SetSound(bool isOn)
    {
        dataSave.isSoundOn = isOn;
        SaveData();
    }

    public void SetMusic(bool isOn)
    {
        dataSave.isMusicOn = isOn;
        SaveData();
    }

    public void SetVibration(bool isOn)
    {
        dataSave.isVibrationOn = isOn;
        SaveData();
    }

    public void SetNoti(bool isOn)
    {
        dataSave.isNotiOn = isOn;
        SaveData();
    }

    public bool HasNoAd() => dataSave.isNoAd;

    public void SetNoAd(bool isNoAd)
    {
        dataSave.isNoAd = isNoAd;
        SaveData();
    }

    public bool IsGuessEmojiUnlock() => dataSave.isGuessEmojiUnlock;

    public void UnlockGuessEmoji()
    {
        dataSave.isGuessEmojiUnlock = true;
        SaveData();
    }

    public int GetCurrentIndexGuess() => dataSave.CurrentGuessIndex;

    /// <summary>
    /// Stores the index as given, with no check against the number of questions.
    /// </summary>
    public void SetCurrentIndexGuess(int index)
    {
        dataSave.CurrentGuessIndex = index;
        SaveData();
    }

    public bool IsQuestionHadUsed(int index) => dataSave.questionHasUsed.Contains(index);

    /// <summary>
    /// Does not look for duplicates; a question added twice is stored twice, which changes nothing
    /// for IsQuestionHadUsed, and ResetQuestionHasUsed drops both.
    /// </summary>
    public void AddQuestionHadUsed(int index)
    {
        dataSave.questionHasUsed.Add(index);
        SaveData();
    }

    /// <summary>
    /// Clears only the used list; CurrentGuessIndex keeps its value and has to be set separately.
    /// </summary>
    public void ResetQuestionHasUsed()
    {
        dataSave.questionHasUsed.Clear();
        SaveData();
    }

    public bool CharacterCallIsUnlock(int index) => dataSave.characterCallUnlockList.Contains(index);

    public void CharacterCallUnlock(int index)
    {
        // The check keeps each index in the list once; the record is saved even when the character
        // was already unlocked.
        if (!dataSave.characterCallUnlockList.Contains(index)) dataSave.characterCallUnlockList.Add(index);
        SaveData();
    }

    public bool CheckVideoUnlock(int id) => dataSave.videoIdUnlockList.Contains(id);

    /// <summary>
    /// Takes the id of a video, kept in a list apart from the character indexes, so unlocking a
    /// character's call does not unlock a video.
    /// </summary>
    public void UnlockVideo(int id)
    {
        if (!dataSave.videoIdUnlockList.Contains(id)) dataSave.videoIdUnlockList.Add(id);
        SaveData();
    }
}
