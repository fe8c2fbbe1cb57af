using Purrline.Platform.Services;

namespace Purrline.Platform.Child;

/// <summary>
/// `save-loop FILE`: loads the settings store at FILE, then for ever sets "counter" to the next number and
/// "payload" to a text made from it, flushes, and prints "saved N" once the file holds N. The crash test kills it
/// at arbitrary moments and checks that the file is always one whole save.
/// `crash FOLDER`: hooks the crash reports of FOLDER and dies of an exception thrown on a worker thread.
/// </summary>
public static class Program
{
    /// <summary>Large enough that a kill often lands inside a write.</summary>
    public const int PayloadRepeats = 4000;

    public const string CrashMessage = "the cat knocked the train off the table";

    public static int Main(string[] args)
    {
        var log = new ConsoleErrorLog();
        switch (args)
        {
            case ["save-loop", var file]:
                return SaveLoop(new JsonSettingsStore(file, log));
            case ["crash", var folder]:
                using (FileCrashReports.HookUnhandledExceptions(new FileCrashReports(folder, log)))
                {
                    var worker = new Thread(() => throw new InvalidOperationException(CrashMessage));
                    worker.Start();
                    worker.Join();
                }
                return 0;
            default:
                Console.Error.WriteLine("usage: Purrline.Platform.Child save-loop SETTINGS_FILE | crash FOLDER");
                return 2;
        }
    }

    private static int SaveLoop(JsonSettingsStore store)
    {
        var counter = store.GetInt("counter");
        if (store.GetString("payload") != Payload(counter))
        {
            Console.Error.WriteLine($"payload does not match counter {counter}");
            return 3;
        }
        while (true)
        {
            counter++;
            store.SetInt("counter", counter);
            store.SetString("payload", Payload(counter));
            store.Flush();
            Console.WriteLine($"saved {counter}");
        }
    }

    /// <summary>The text saved with <paramref name="counter"/>; the empty text for 0, as a fresh store reads it.</summary>
    public static string Payload(int counter) =>
        counter == 0 ? "" : string.Concat(Enumerable.Repeat($"{counter}:", PayloadRepeats));

    private sealed class ConsoleErrorLog : ILog
    {
        public void Log(string message) => Console.Error.WriteLine(message);
        public void Warning(string message) => Console.Error.WriteLine(message);
        public void Error(string message) => Console.Error.WriteLine(message);
    }
}
