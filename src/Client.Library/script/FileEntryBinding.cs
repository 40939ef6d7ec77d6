using Client.Library.Binding;

// The file entries that Utils.ForeachFile hands to scripts: names and size only, nothing that opens,
// moves or deletes files outside the checked folders.
[assembly: LuaExternalType(typeof(FileInfo), "Name", "FullName", "Extension", "Length", Name = "FileInfo")]
