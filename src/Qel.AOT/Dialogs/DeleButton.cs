/// <summary>Button callback of a dialog: receives the caller's data.</summary>
public delegate void DeleButton(object? _userData);
