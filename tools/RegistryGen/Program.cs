// Writes the registry's generated definition classes from its vocabulary file.
//   dotnet run --project tools/RegistryGen            writes src/xAPI.Registry/Definitions/
//   dotnet run --project tools/RegistryGen -- --check  only reports whether the files are up to date
using RegistryGen;

var check = args.Contains("--check");
// The working directory is tried first, then the folder of the running program, so a start from
// elsewhere still works when the build output lies inside the repository.
var root = FindRoot(Directory.GetCurrentDirectory()) ?? FindRoot(AppContext.BaseDirectory);
if (root is null)
{
    Console.Error.WriteLine("RegistryGen: run it inside the repository (no NatGame.slnx found above the current folder).");
    return 2;
}

IReadOnlyDictionary<string, string> files;
try
{
    // Runs before the output folder is touched, so a missing or faulty vocabulary ends with code 1
    // and leaves the generated files as they were.
    files = Generator.Generate(File.ReadAllText(Path.Combine(root, Generator.VocabularyPath)));
}
catch (Exception e) when (e is InvalidDataException or IOException)
{
    Console.Error.WriteLine("RegistryGen: " + e.Message);
    return 1;
}

var folder = Path.Combine(root, Generator.OutputFolder);
Directory.CreateDirectory(folder);
var changed = new List<string>();
foreach (var (name, content) in files)
{
    var path = Path.Combine(folder, name);
    // Line endings are normalised on the disk side only, so a checkout with CRLF still equals
    // content that uses bare \n and is not reported as changed.
    if (File.Exists(path) && File.ReadAllText(path).ReplaceLineEndings("\n") == content)
    {
        continue;
    }
    changed.Add(name);
    if (!check)
    {
        File.WriteAllText(path, content);
    }
}
// Generated files that the vocabulary no longer produces.
foreach (var path in Directory.GetFiles(folder, "*.cs"))
{
    var name = Path.GetFileName(path);
    // Deletion needs both conditions: the name is no longer generated and the first line equals
    // the header. A hand-written .cs file without that line stays.
    if (files.ContainsKey(name) || File.ReadLines(path).FirstOrDefault() != Generator.Header)
    {
        continue;
    }
    changed.Add(name + " (removed)");
    if (!check)
    {
        File.Delete(path);
    }
}

if (check)
{
    Console.WriteLine(changed.Count == 0 ? "RegistryGen: up to date." : "RegistryGen: out of date: " + string.Join(", ", changed));
    return changed.Count == 0 ? 0 : 1;
}
Console.WriteLine("RegistryGen: " + files.Count + " files in " + Generator.OutputFolder + ", " + changed.Count + " changed.");
return 0;

static string? FindRoot(string start)
{
    for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "NatGame.slnx")))
        {
            return dir.FullName;
        }
    }
    return null;
}
