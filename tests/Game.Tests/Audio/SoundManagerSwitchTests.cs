/*
 * Checks how SoundManager's sound and vibrate switches travel between its fields and the
 * preference store. They are read once as the rig is built, and later setters change the stored
 * values while the flush to disk is left to Prefs.Save.
 */
namespace MurmurManor.Game.Tests.Audio;

public class SoundManagerSwitchTests
{
    // Read at creation: a missing key means on and is stored as 1; only a stored 1 means on.
    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 1, false, true)]
    [InlineData(5, -1, false, false)]
    public void TheSwitchesAreReadFromTheStoreAtCreation(int? sound, int? vibrate, bool soundOn, bool vibrateOn)
    {
        using var rig = new AudioRig(storedSound: sound, storedVibrate: vibrate);

        Assert.Equal((soundOn, vibrateOn), (rig.Sound.GetSound(), rig.Sound.GetVibrate()));
        // Only a missing key is filled in; a stored 5 counts as off but stays 5.
        Assert.Equal(sound ?? 1, rig.World.Prefs.GetInt("Sound"));
        Assert.Equal(vibrate ?? 1, rig.World.Prefs.GetInt("Vibrate"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void SettingASwitchStoresItWithoutWritingTheStore(bool soundOn, bool vibrateOn)
    {
        using var rig = new AudioRig();
        // Counted first, because building the rig may already have saved.
        var saves = rig.Events.Count(e => e.Kind == "prefs.saved");

        rig.Sound.SetSound(soundOn);
        rig.Sound.SetVibrate(vibrateOn);

        Assert.Equal((soundOn ? 1 : 0, vibrateOn ? 1 : 0), (rig.World.Prefs.GetInt("Sound"), rig.World.Prefs.GetInt("Vibrate")));
        // The new values can be read back at once, yet no save has been traced.
        Assert.Equal(saves, rig.Events.Count(e => e.Kind == "prefs.saved"));
        rig.World.Prefs.Save(); // the next flush writes them
        Assert.Equal(saves + 1, rig.Events.Count(e => e.Kind == "prefs.saved"));
        // The switch acts on the next voice without a new SoundManager.
        rig.Sound.PlaySound(AudioType.CLICK);
        Assert.Equal(soundOn, rig.Sound.audioSource!.IsPlaying);
    }
}
