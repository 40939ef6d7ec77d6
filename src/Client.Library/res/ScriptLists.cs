using Client.Library.Binding;

// Scripts make the lists that IResTable.GetRowAll(key, row, colNameOfRow) fills.
[assembly: LuaExternalType(typeof(List<string>), ".ctor", "Add", "Clear", "Count", Name = "StringList")]
