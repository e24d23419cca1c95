namespace CityDrive.Engine;

/// <summary>One file handed to the device's share sheet: the file's address, its kind, the message and the sheet's title.</summary>
public sealed record ShareRequest(string FileUri, string MimeType, string Text, string ChooserTitle);
