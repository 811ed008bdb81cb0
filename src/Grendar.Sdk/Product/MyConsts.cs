namespace TolvaSDK;

/// <summary>Package identifiers of the studio's products that share this front end.</summary>
public static class MyConsts
{
    public const string Pellix_GooglePlay_Identify = "com.pelmor.pellix";
    public const string Morvane_GooglePlay_Identify = "com.pelmor.morvane";
    public const string Quistal_GooglePlay_Identify = "com.pelmor.quistal";
    public const string Grendar_GooglePlay_Identify = "com.pelmor.Grendar";

    /// <summary>Sibling titles the older menus link to.</summary>
    public const string Zindle_GooglePlay_Identify = "com.pelmor.zindle";
    public const string Ferrow_GooglePlay_Identify = "com.pelmor.ferrow";
}
