using Strokeguard.Tools.SoundGen;

// Writes the game's sounds into content/Resources/Audio/: a looping tune, the button click and the effects.
// Usage: dotnet run --project tools/SoundGen [-- OUTPUT_FOLDER]
const int Rate = 22050;
string outDir = args.Length > 0 ? args[0] : FindAudioFolder();
Directory.CreateDirectory(outDir);

Wav.Write(Path.Combine(outDir, "bg_normal.wav"), Music.Tune(Rate), Rate);
Wav.Write(Path.Combine(outDir, "button.wav"), Music.Click(Rate), Rate);
foreach ((string name, Func<int, float[]> make) in Effects.All)
{
    Wav.Write(Path.Combine(outDir, name + ".wav"), make(Rate), Rate);
}
Console.WriteLine($"wrote bg_normal.wav, button.wav and {Effects.All.Length} effects to {outDir}");
return 0;

static string FindAudioFolder()
{
    for (DirectoryInfo? d = new(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
    {
        if (Directory.Exists(Path.Combine(d.FullName, "content", "Scenes")))
        {
            return Path.Combine(d.FullName, "content", "Resources", "Audio");
        }
    }
    throw new DirectoryNotFoundException("run inside the repository, or give the output folder");
}
