-- wrk -s startrun.lua URL -- USERS_FILE : startrun, each request from the next user of the list (a run's start and the
-- next run's ticket). PACE_MS=N: each connection waits N ms between requests (64 connections at 15 ms gave about 3,150 a second on a loaded machine).
dofile((debug.getinfo(1, "S").source:sub(2):match("(.*/)") or "./") .. "common.lua")
each_user("/game/pebblegap/startrun", function(user) return '{"UserID":"' .. user .. '","Ticket":""}' end)
