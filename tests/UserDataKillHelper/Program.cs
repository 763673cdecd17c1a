using System.Globalization;
using com.brenlo.sdk;
using Splashfield.Platform;

namespace Splashfield.UserDataKillHelper;

/// <summary>
/// Usage: Splashfield.UserDataKillHelper DATA_FOLDER
/// Continues from the counter found in the data folder's user data and saves a new state of every
/// key over and over, writing at each "end of frame" and now and then synchronously, until killed.
/// Prints "ready N" once the file holds state N. Each value checks itself (see <see cref="Value"/>).
/// </summary>
public static class Program
{
    public const int KeyCount = 16;

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Splashfield.UserDataKillHelper DATA_FOLDER");
            return 2;
        }
        Application.SetDataPath(args[0]);
        UserData.Init();

        var counter = 0L;
        for (var key = 0; key < KeyCount; key++)
            counter = Math.Max(counter, Counter(UserData.Load(Key(key), string.Empty)));

        counter++;
        SaveAll(counter);
        UserData.ForceSyncSaveData();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ready {counter}"));
        Console.Out.Flush();

        while (true)
        {
            counter++;
            SaveAll(counter);
            if (counter % 5 == 0) UserData.ForceSyncSaveData(); // as on pause
            else BrenloSDK.SendSDKEvent(BrenloEvent.Koral.ON_LATE_UPDATE); // the end-of-frame write
            Thread.Sleep(1);
        }
    }

    public static string Key(int index) => "key" + index.ToString(CultureInfo.InvariantCulture);

    private static void SaveAll(long counter)
    {
        for (var key = 0; key < KeyCount; key++) UserData.Save(Key(key), Value(counter, key));
    }

    /// <summary>"counter:key:padding:length" with a padding whose size depends on both, so a cut or mixed value is detected.</summary>
    public static string Value(long counter, int key)
    {
        var padding = new string((char)('a' + key), 512 + (int)(counter % 997));
        return string.Create(CultureInfo.InvariantCulture, $"{counter}:{key}:{padding}:{padding.Length}");
    }

    /// <summary>The counter of a value written by <see cref="Value"/>, 0 for none; a malformed value throws.</summary>
    public static long Counter(string value)
    {
        if (value.Length == 0) return 0;
        var parts = value.Split(':');
        if (parts.Length != 4) throw new FormatException("the value does not have four parts");
        var counter = long.Parse(parts[0], CultureInfo.InvariantCulture);
        var key = int.Parse(parts[1], CultureInfo.InvariantCulture);
        if (value != Value(counter, key)) throw new FormatException($"value {counter}:{key} is not whole");
        return counter;
    }
}
