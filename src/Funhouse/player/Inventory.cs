using Funhouse.Platform;

namespace Funhouse.Player;

/// <summary>The inventory panel and its slots; an active slot means the item is owned.</summary>
public class Inventory : Component
{
    public GameObject? InventoryPanel;
    public GameObject[] items = [];
    private int i;

    public void InventoryOn()
    {
        Time.TimeScale = 0f;
        InventoryPanel?.SetActive(true);
    }

    public void InventoryOff() => Time.TimeScale = 1f;

    public void addItems()
    {
        if (i >= items.Length) return;
        items[i]?.SetActive(true);
        i++;
    }
}
