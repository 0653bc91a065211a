/*
 * Holds one truck's ratings and unlock data in plain mutable fields, so a change made through one
 * reference shows everywhere that truck is used.
 */
namespace TruckWorks.Game.Data;

/// <summary>One truck of the catalogue. Shared by reference, never copied.</summary>
public class Vehicle
{
    public int id;
    public string name;
    public string? brand;
    public float engine;
    public float speed;
    public float brakes;
    public float controls;
    public int itemCount;
    public int minStarsToUnlock;
    public string? achievementName;

    public Vehicle(int id, string name, string brand, float engine, float speed, float brakes, float controls)
    {
        this.id = id;
        this.name = name;
        this.brand = brand;
        this.engine = engine;
        this.speed = speed;
        this.brakes = brakes;
        this.controls = controls;
    }

    /// <summary>
    /// Leaves brand and achievementName null and the ratings, itemCount and minStarsToUnlock at
    /// zero.
    /// </summary>
    public Vehicle(int id, string name)
    {
        this.id = id;
        this.name = name;
    }
}
