using System.Diagnostics;
using AnatomyBuilder;

// Builds the virtual patients into a content folder: meshes, label volumes, case descriptors, game pictures.
//   AnatomyBuilder [--out content/generated] [--detail 1] [--catalogue content/catalogue.json] [--import-nifti map.nii table.json name] [--import-meshes map.json name]
// and fills the content server's folder from a built content folder:
//   AnatomyBuilder --content-server content/generated content/catalogue.json
if (args is ["--content-server", var generated, var catalogue])
{
    ContentServerFolder.Build(generated, catalogue, Console.WriteLine);
    return 0;
}
var options = BuilderOptions.Parse(args);
if (options.error != null)
{
    Console.Error.WriteLine(options.error);
    Console.Error.WriteLine(BuilderOptions.Usage);
    return 2;
}
var clock = Stopwatch.StartNew();
try
{
    Builder.Run(options, Console.WriteLine);
}
catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or FormatException)
{
    Console.Error.WriteLine($"anatomy builder: {e.Message}");
    return 1;
}
Console.WriteLine($"done in {clock.Elapsed.TotalSeconds:0.0} s");
return 0;
