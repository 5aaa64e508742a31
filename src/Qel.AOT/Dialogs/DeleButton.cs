using System.Globalization;
using System.Numerics;
using Qel.Engine;
using Qel.Ui;

/// <summary>Button callback of a dialog: receives the caller's data.</summary>
public delegate void DeleButton(object? _userData);
