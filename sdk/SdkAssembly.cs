// The SDK's assembly; its folders follow the SDK's layout (log, routines, utils, gm, integrations).
