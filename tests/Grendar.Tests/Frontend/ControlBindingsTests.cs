/*
 * Exercises ControlBindings against a settings file in a temporary folder. Each test binds keys or
 * pad buttons, then usually calls Restart, which closes the store and opens the same file again,
 * so that what is read next comes from the disk. The current store and the language are static;
 * the constructor sets both, and Dispose leaves an in-memory store behind for whatever runs next.
 */
using System.IO;
using Grendar.Frontend;
using Grendar.Platform;
using Xunit;

namespace Grendar.Tests.Frontend;

/// <summary>The player's bindings in a real store file: kept across a restart, conflicts refused, reset.</summary>
public sealed class ControlBindingsTests : System.IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("grendar-bindings-");
    /// <summary>
    /// Within this class the name File means this path and hides System.IO.File.
    /// </summary>
    private string File => Path.Combine(_dir.FullName, "settings.db");

    public ControlBindingsTests()
    {
        // The refusal messages are compared by their words, so the texts and language are fixed
        // here rather than left as another test set them.
        Localization.Use(Content.LocalizationContent.Build());
        Localization.CurrentLanguage = Localization.DefaultLanguage;
        SettingsStore.Current = new SettingsStore(File);
    }

    public void Dispose()
    {
        // The store is closed before its folder is deleted, as an open file can block the
        // deletion.
        SettingsStore.Current.Dispose();
        SettingsStore.Current = new SettingsStore(null);
        _dir.Delete(true);
    }

    private void Restart()
    {
        // Closing comes first, so the old store has let go of the file before the new one opens
        // it.
        SettingsStore.Current.Dispose();
        SettingsStore.Current = new SettingsStore(File);
    }

    [Fact]
    public void Rebind_SurvivesARestart()
    {
        Assert.True(ControlBindings.TryBindKey(BindAction.Fire, 0, KeyCode.K, out _));
        Assert.True(ControlBindings.TryBindKey(BindAction.Fire, 1, KeyCode.J, out _));
        Assert.True(ControlBindings.TryBindPad(BindAction.Zoom, 0, GamepadButton.LeftShoulder, out _));
        Restart();
        Assert.Equal(KeyCode.K, ControlBindings.Key(BindAction.Fire, 0));
        Assert.Equal(KeyCode.J, ControlBindings.Key(BindAction.Fire, 1));
        Assert.Equal(GamepadButton.LeftShoulder, ControlBindings.Pad(BindAction.Zoom, 0));
        Assert.Equal(KeyCode.W, ControlBindings.Key(BindAction.Forward, 0)); // untouched ones keep their default
        // The binding is stored by its enum name, not its number, so renaming a KeyCode member
        // would lose saved bindings.
        Assert.Equal("K", SettingsStore.Current.GetString(GameKeys.BindingKey(BindAction.Fire, 0)));
    }

    public static TheoryData<BindAction, KeyCode, string> RefusedKeys => new()
    {
        { BindAction.Fire, KeyCode.W, "Forward" },       // already drives forward
        { BindAction.Zoom, KeyCode.Space, "Fire" },
        { BindAction.Fire, KeyCode.Escape, "reserved" }, // the menus' keys
        { BindAction.Missile, KeyCode.F11, "reserved" },
    };

    [Theory, MemberData(nameof(RefusedKeys))]
    public void ConflictingKey_IsRefusedWithAMessage_AndNothingChanges(BindAction a, KeyCode key, string said)
    {
        // Compared twice below: at once, for a change in the running game, and after a restart,
        // for one that reached the file.
        var before = ControlBindings.Key(a, 0);
        Assert.False(ControlBindings.TryBindKey(a, 0, key, out var message));
        Assert.Contains(said, message);
        Assert.Equal(before, ControlBindings.Key(a, 0));
        Restart();
        Assert.Equal(before, ControlBindings.Key(a, 0));
    }

    [Fact]
    public void ConflictingPadButton_IsRefused_RebindingTheSameSlotIsNot()
    {
        Assert.False(ControlBindings.TryBindPad(BindAction.Zoom, 0, GamepadButton.A, out var message));
        Assert.Contains("Fire", message);
        Assert.False(ControlBindings.TryBindPad(BindAction.Zoom, 0, GamepadButton.DpadUp, out _));
        // Fire's second slot already holds A, which is why Zoom was refused it above. A slot must
        // not conflict with itself.
        Assert.True(ControlBindings.TryBindPad(BindAction.Fire, 1, GamepadButton.A, out _)); // its own slot
        Assert.False(ControlBindings.TryBindPad(BindAction.Forward, 0, GamepadButton.B, out _)); // the stick drives
        Assert.False(ControlBindings.TryBindKey(BindAction.Pause, 0, KeyCode.P, out _)); // Escape pauses
    }

    [Fact]
    public void Reset_RestoresEveryDefault_AndSoDoesTheNextStart()
    {
        Assert.True(ControlBindings.TryBindKey(BindAction.Fire, 0, KeyCode.K, out _));
        // None is accepted and empties the slot, so the reset must also bring back a binding that
        // was cleared.
        Assert.True(ControlBindings.TryBindKey(BindAction.Forward, 1, KeyCode.None, out _));
        Assert.True(ControlBindings.TryBindPad(BindAction.Pause, 0, GamepadButton.LeftStickPress, out _));
        ControlBindings.ResetToDefaults();
        Restart();
        foreach (var a in System.Enum.GetValues<BindAction>())
            for (int s = 0; s < ControlBindings.Slots; s++)
            {
                Assert.Equal(ControlBindings.DefaultKey(a, s), ControlBindings.Key(a, s));
                Assert.Equal(ControlBindings.DefaultPad(a, s), ControlBindings.Pad(a, s));
                // A default is the absence of a stored value, so a reset must remove the keys, not
                // write the defaults into them.
                Assert.False(SettingsStore.Current.HasKey(GameKeys.BindingKey(a, s)));
            }
        Assert.Equal(KeyCode.Space, ControlBindings.Key(BindAction.Fire, 0));
    }

    [Fact]
    public void UnreadableStoredBinding_ReadsAsTheDefault()
    {
        // A plain enum parse in .NET would accept "42" as a number, so this row checks that only
        // names count. "Trigger" is no full button name; the default is RightTrigger.
        SettingsStore.Current.SetString(GameKeys.BindingKey(BindAction.Fire, 0), "42");
        SettingsStore.Current.SetString(GameKeys.BindingPad(BindAction.Fire, 0), "Trigger");
        Restart();
        // Taken before the first read, because reading the bad value is what logs the error.
        long errors = Log.ErrorCount;
        Assert.Equal(KeyCode.Space, ControlBindings.Key(BindAction.Fire, 0));
        Assert.Equal(GamepadButton.RightTrigger, ControlBindings.Pad(BindAction.Fire, 0));
        Assert.True(Log.ErrorCount > errors);
    }
}
