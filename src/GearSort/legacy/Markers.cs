using GearSort.Platform;

namespace GearSort.Legacy;

// Markers of the older board: they tell scene objects apart by type and do nothing else.
// They live in their own namespace, where "Key" cannot be mistaken for the keyboard's keys.
public class Cell : Component { }
public class Key : Component { }
public class Lock : Component { }
public class Block : Component { }
public class GrinderTrigger : Component { }
