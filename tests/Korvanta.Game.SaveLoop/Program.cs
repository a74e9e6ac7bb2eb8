// Opens the profile store in the data directory given as the only argument and saves it over and
// over, with records that change and grow on every save, until the process is killed. Prints
// "ready" once the first save is on disk.
using Korvanta.Engine;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Korvanta.Game.SaveLoop <data directory>");
    return 2;
}

Log.ToConsole = false;
AppData.Configure(args[0]);
SaveSystem.Initialize(SaveSystem.DefaultFile);

int run = SaveSystem.GetInt("runs") + 1;
SaveSystem.SetInt("runs", run);
var random = new Random(run);
int saves = SaveSystem.GetInt("saves");
bool ready = false;
while (true)
{
    saves++;
    SaveSystem.SetInt("saves", saves);
    SaveSystem.SetString("blob" + saves % 40, new string((char)('a' + saves % 26), random.Next(1, 4000)));
    SaveSystem.SetFloat("half", saves * 0.5f);
    SaveSystem.SaveToDisk();
    if (!ready)
    {
        ready = true;
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
    }
}
