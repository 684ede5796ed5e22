using AnatomyBuilder.Anatomy;

namespace AnatomyBuilder.Import;

public static class NiftiImporter
{
    public static CaseSpec CaseFrom(string path, string table, string name) => throw new NotImplementedException();
}
