-- wrk -s sendhiscore.lua URL -- USERS_FILE : one best a request, each from the next user of this thread's share
-- of the list (distinct users until the list is used up; then round again with a higher score).
dofile((debug.getinfo(1, "S").source:sub(2):match("(.*/)") or "./") .. "common.lua")
wrk.path = "/game/pebblegap/sendhiscore"

local users, n, step, i, round

function init(args)
  users = read_users(args[1])
  n = #users
  step = tonumber(args[2] or "8")
  i = id
  round = 1
end

function request()
  if i > n then
    i = (i - 1) % step + 1
    round = round + 1
  end
  local body = '{"HighScore":' .. (round * 1000 + i % 997) .. ',"UserID":"' .. users[i] .. '"}'
  i = i + step
  return wrk.format(nil, nil, nil, body)
end
