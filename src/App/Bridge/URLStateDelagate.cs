namespace App.Bridge;

/// <summary>What a URL pattern calls with the address that matched. (The spelling is the
/// contract's.)</summary>
public delegate void URLStateDelagate(string url);
