// Test classes run side by side, each with a virtual display of its own (the displays are class fixtures).
