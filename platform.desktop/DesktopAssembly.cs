// The desktop host on Raylib-cs.
