using System;
using Grendar.Frontend;
using Grendar.Platform;

namespace Grendar.SaveLoop;

/// <summary>
/// Saves grassland slot 1 of the store at the given path over and over, each save a different battle
/// whose values all follow from its number (the circle), until the process is killed. Prints "ready"
/// once the store is open and the first save is in.
/// </summary>
public static class Program
{
    public static SlotSave Battle(int i) => new(Wave: i % 8 + 1, Circle: i, Score: i * 7, Life: i % 22 + 1, MissalNum: i % 13, RemainNum: i % 9 + 1);

    public static int Main(string[] args)
    {
        if (args.Length != 1) { Console.Error.WriteLine("usage: Grendar.SaveLoop STORE"); return 2; }
        Log.ToConsole = false;
        var store = new SettingsStore(args[0]);
        SettingsStore.Current = store;
        var slot = GameKeys.SlotOf(false, 1);
        int i = Prefs.GetInt(slot.Circle, 0);
        SaveSlots.Save(slot, Battle(++i));
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (true) SaveSlots.Save(slot, Battle(++i));
    }
}
